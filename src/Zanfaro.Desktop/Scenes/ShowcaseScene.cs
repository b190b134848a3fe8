/*
 * Builds the showcase screen from top to bottom: header band, one row for each entry of
 * Greeting.All, an emoji line and the button to the video test. Vertical positions below the
 * header are computed from the row constants and the number of greetings, so adding a language
 * pushes the emoji line and button down.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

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

    /// <summary>
    /// Leaves 28 units between the 200-high header and the first row; a change of HeaderHeight does
    /// not move the rows.
    /// </summary>
    private const float RowTop = 228;
    private const float RowHeight = 80;
    private const float RowGap = 8;

    public static void Build(Scene scene)
    {
        var root = Ui.Fill("Showcase", null);
        var background = Ui.Paint(root, SKColors.White);
        background.Gradient = new ImageGradient(BackgroundTop, BackgroundBottom);
        background.RaycastTarget = false;

        var header = Ui.At("Header", root, 0, 0, 720, HeaderHeight);
        Ui.Paint(header, HeaderColor).RaycastTarget = false;
        Ui.Label(Ui.At("Title", header, 40, 36, 640, 80), "Zanfaro", 64, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        Ui.Label(Ui.At("Subtitle", header, 40, 116, 640, 48), "One game, ten languages ✨", 30, AccentColor, TextAlignment.MiddleCenter);

        var rows = Ui.Fill("Greetings", root);
        for (var i = 0; i < Greeting.All.Count; i++)
        {
            var greeting = Greeting.All[i];
            // Rows are 88 units apart: the first starts at 228, the tenth at 228 + 9 × 88 = 1020
            // and ends at 1100.
            var row = Ui.At(greeting.Code, rows, 32, RowTop + i * (RowHeight + RowGap), 656, RowHeight);
            Ui.Paint(row, RowColor, 16).RaycastTarget = false;
            Ui.Label(Ui.At("Language", row, 20, 0, 170, RowHeight), greeting.LanguageName, 24, AccentColor, TextAlignment.MiddleLeft);
            // Starts where the language column ends (20 + 170 = 190).
            Ui.Label(Ui.At("Greeting", row, 190, 0, 450, RowHeight), greeting.Text, 30, SKColors.White, TextAlignment.MiddleLeft);
        }

        // With ten greetings this is 228 + 880 + 8 = 1116, so the button below starts at 1196 and
        // ends at 1260 of the 1280-high canvas. One more row would push it off the bottom.
        var emojiTop = RowTop + Greeting.All.Count * (RowHeight + RowGap) + 8;
        Ui.Label(
            Ui.At("Emoji", root, 32, emojiTop, 656, 64),
            "😀 🎉 🃏 ⭐\uFE0F 🏆 ❤️ 👍🏽 👨‍👩‍👧 🇷🇴 🇺🇦",
            44,
            SKColors.White,
            TextAlignment.MiddleCenter);

        var button = Buttons.Chip(Ui.At("VideoTestButton", root, 210, emojiTop + 80, 300, 64), "▶ Video test", AccentColor, BackgroundTop, 28, 32);
        button.OnClick.AddListener(() => button.World.Scenes.LoadScene(DesktopScenes.VideoTest));
    }
}
