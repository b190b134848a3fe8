/*
 * Lays out the video test screen and wires it to a VideoScreen component, which does the playing.
 * Build creates the picture area and status text first, then hands both to the component with the
 * source. Three buttons play a sound, pick a picture and return to the showcase.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media.Audio;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Desktop.Scenes;

/// <summary>Plays a video (the generated test clip unless one is given) with its status line, a sound button and a way back.</summary>
public static class VideoTestScene
{
    public static readonly SKColor Background = new(0x10, 0x12, 0x1A);
    public static readonly SKColor ButtonColor = new(0x5B, 0x3F, 0xD9);

    /// <summary>
    /// Scene registration takes an action on a Scene, so the source is carried in by the closure.
    /// </summary>
    public static Action<Scene> Builder(string? source) => scene => Build(source);

    public static void Build(string? source)
    {
        var root = Ui.Fill("VideoTest", null);
        Ui.Paint(root, Background).RaycastTarget = false;
        Ui.Label(Ui.At("Title", root, 40, 40, 640, 70), "Video test", 48, SKColors.White, TextAlignment.MiddleCenter, bold: true);

        // 680 × 383 is close to 16:9, so the 640 × 360 test clip nearly fills it; PreserveAspect
        // fits other shapes inside.
        var frame = Ui.At("Frame", root, 20, 160, 680, 383);
        Ui.Paint(frame, SKColors.Black).RaycastTarget = false;
        // Transparent until VideoScreen has a frame, so the black frame shows through.
        var screen = Ui.Paint(Ui.Fill("Picture", frame), SKColors.Transparent);
        screen.PreserveAspect = true;
        screen.RaycastTarget = false;

        var status = Ui.Label(Ui.At("Status", root, 40, 570, 640, 160), "", 26, SKColors.White, TextAlignment.UpperCenter);
        status.Wrap = true;

        var player = root.AddComponent<VideoScreen>();
        // These must be set before the component's Start runs, since it reads Source and writes to
        // Status.
        player.Source = source;
        player.Screen = screen;
        player.Status = status;

        // Without a sound player service the press does nothing.
        AddButton(root, "SoundButton", 210, 760, "🔔 Play a sound", () =>
            root.World.GetService<ISoundPlayer>()?.Play(SoundBank.Coin));
        AddButton(root, "PictureButton", 210, 860, "🖼️ Pick a picture", player.PickPicture);
        AddButton(root, "BackButton", 210, 960, "◀ Back", () =>
            root.World.Scenes.LoadScene(DesktopScenes.Showcase));
    }

    private static void AddButton(SceneObject root, string name, float x, float y, string label, Action onClick)
    {
        // At 300 wide, an x of 210 centres the button on the 720-wide canvas.
        var button = Buttons.Chip(Ui.At(name, root, x, y, 300, 72), label, ButtonColor, SKColors.White, 28, 36);
        button.OnClick.AddListener(onClick);
    }
}
