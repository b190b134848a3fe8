using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Desktop.Scenes;

/// <summary>
/// The start-up screen until the game's scenes exist: a heading, a greeting in each of the ten interface
/// languages, a line of colour emoji and a button to the video test.
/// </summary>
public static class ShowcaseScene
{
    public static readonly SKColor HeaderColor = new(0x5B, 0x3F, 0xD9);
    public static readonly SKColor BackgroundTop = new(0x1E, 0x1B, 0x4B);
    public static readonly SKColor BackgroundBottom = new(0x0B, 0x0A, 0x1F);
    public static readonly SKColor RowColor = new(0xFF, 0xFF, 0xFF, 0x1A);
    public static readonly SKColor AccentColor = new(0xFF, 0xC8, 0x3D);

    /// <summary>Height of the header band in canvas units.</summary>
    public const float HeaderHeight = 200;

    private const float RowTop = 228;
    private const float RowHeight = 80;
    private const float RowGap = 8;

    public static void Build(Scene scene)
    {
        var root = SceneKit.Fill("Showcase");
        var background = SceneKit.Panel(root, SKColors.White);
        background.Gradient = new ImageGradient(BackgroundTop, BackgroundBottom);
        background.RaycastTarget = false;

        var header = SceneKit.Place("Header", root, 0, 0, 720, HeaderHeight);
        SceneKit.Panel(header, HeaderColor).RaycastTarget = false;
        SceneKit.Label(SceneKit.Place("Title", header, 40, 36, 640, 80), "Zanfaro", 64, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        SceneKit.Label(SceneKit.Place("Subtitle", header, 40, 116, 640, 48), "One game, ten languages ✨", 30, AccentColor, TextAlignment.MiddleCenter);

        var rows = SceneKit.Fill("Greetings", root);
        for (var i = 0; i < Greeting.All.Count; i++)
        {
            var greeting = Greeting.All[i];
            var row = SceneKit.Place(greeting.Code, rows, 32, RowTop + i * (RowHeight + RowGap), 656, RowHeight);
            SceneKit.Panel(row, RowColor, cornerRadius: 16).RaycastTarget = false;
            SceneKit.Label(SceneKit.Place("Language", row, 20, 0, 170, RowHeight), greeting.LanguageName, 24, AccentColor);
            SceneKit.Label(SceneKit.Place("Greeting", row, 190, 0, 450, RowHeight), greeting.Text, 30, SKColors.White);
        }

        var emojiTop = RowTop + Greeting.All.Count * (RowHeight + RowGap) + 8;
        SceneKit.Label(
            SceneKit.Place("Emoji", root, 32, emojiTop, 656, 64),
            "😀 🎉 🃏 ⭐\uFE0F 🏆 ❤️ 👍🏽 👨‍👩‍👧 🇷🇴 🇺🇦",
            44,
            SKColors.White,
            TextAlignment.MiddleCenter);

        var button = SceneKit.Place("VideoTestButton", root, 210, emojiTop + 80, 300, 64);
        var face = SceneKit.Panel(button, AccentColor, cornerRadius: 32);
        SceneKit.Label(SceneKit.Fill("Label", button), "▶ Video test", 28, BackgroundTop, TextAlignment.MiddleCenter, bold: true);
        var click = button.AddComponent<Button>();
        click.TargetGraphic = face;
        click.OnClick.AddListener(() => button.World.Scenes.LoadScene(DesktopScenes.VideoTest));
    }
}
