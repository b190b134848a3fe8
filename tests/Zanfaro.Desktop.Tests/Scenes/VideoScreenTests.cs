/*
 * Drives the video test scene in a headless host and checks what its picture button does with a
 * file picker's answer. Each test gives a FixedPicker its result, Build registers it and loads the
 * scene, and ClickPictureButton sends the pointer input. The tests then read the status text or
 * the picture in the frame back from the scene. The scene is built around a video that cannot be
 * opened, so the button is tested while an error is already there.
 */
using System.Numerics;
using Zanfaro.Desktop.Scenes;
using Zanfaro.Desktop.Tests.Smoke;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Dialogs;

namespace Zanfaro.Desktop.Tests.Scenes;

public sealed class VideoScreenTests : IDisposable
{
    /// <summary>
    /// Answers each request with the result it was built with and counts the requests, so a test
    /// can tell that one click asked once.
    /// </summary>
    private sealed class FixedPicker(FilePickResult result) : IFilePicker
    {
        public int Calls { get; private set; }

        public Task<FilePickResult> PickAsync(MediaKind kind, CancellationToken cancellationToken)
        {
            Calls++;
            // The task is already completed, so code that awaits it has no dialog or other thread
            // to wait for.
            return Task.FromResult(result);
        }
    }

    private readonly TempFolder temp = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The empty scene takes the video scene's place while the host is still alive. The temp
        // folder goes last because the scene was given a file inside it.
        host.World.Scenes.LoadSceneNow("Empty");
        host.Dispose();
        temp.Dispose();
    }

    private VideoScreen Build(IFilePicker picker)
    {
        // The picker is registered before the scene loads and before a click can ask for it.
        host.World.SetService(picker);
        host.World.Scenes.Register("Empty", _ => { });
        // a video that cannot be opened: the screen must stay usable around its error
        var notVideo = temp.File("clip.mp4");
        File.WriteAllText(notVideo, "not a video");
        host.World.Scenes.Register(DesktopScenes.VideoTest, VideoTestScene.Builder(notVideo));
        host.World.Scenes.LoadSceneNow(DesktopScenes.VideoTest);
        // One frame runs before the screen is looked up and handed to the test.
        host.StepFrame();
        return host.World.FindObjectOfType<VideoScreen>()!;
    }

    private void ClickPictureButton()
    {
        var button = host.World.FindObject("VideoTest/PictureButton")!.Transform;
        // Position plus half the size is the middle in the button's own space, and TransformPoint
        // carries it to the space the pointer input uses. A button at (-50, -20) sized 100×40 has
        // its local middle at (0, 0).
        var centre = button.TransformPoint(button.Rect.Position + button.Rect.Size / 2);
        host.Input.PointerMoved(centre);
        host.Input.PointerDown(centre);
        host.Input.PointerUp(centre);
        // The pointer events are only queued up to here; stepping frames lets the scene handle the
        // click and the picker's answer before the test reads anything.
        host.StepFrames(2);
    }

    /// <summary>
    /// Looks the object up on each read, so it gives the text as it is after the latest frame.
    /// </summary>
    private string StatusText => host.World.FindObject("VideoTest/Status")!.GetComponent<Text>()!.TextValue;

    [Fact]
    public void A_picked_file_that_is_not_a_picture_gives_a_clear_notice()
    {
        var fake = temp.File("holiday.png");
        File.WriteAllText(fake, "<html>definitely not a png</html>");
        var picker = new FixedPicker(new FilePickResult(FilePickStatus.Picked, fake));
        var screen = Build(picker);

        ClickPictureButton();

        Assert.Equal(1, picker.Calls);
        Assert.Equal("“holiday.png” is not a picture that can be shown. Pick a PNG or JPEG file.", StatusText);
        Assert.Equal(VideoScreen.ErrorColor, host.World.FindObject("VideoTest/Status")!.GetComponent<Text>()!.Color);
        // The screen's own Error must be the text the player sees, not a second wording of it.
        Assert.Equal(screen.Error, StatusText);
    }

    [Theory]
    [InlineData(FilePickStatus.Failed, "That file is not a picture", "That file is not a picture")]
    public void Picker_failures_are_told_to_the_player(FilePickStatus status, string error, string expected)
    {
        Build(new FixedPicker(new FilePickResult(status, Error: error)));

        ClickPictureButton();

        Assert.Equal(expected, StatusText);
    }

    /// <summary>
    /// The pixels are left as the bitmap has them, since the tests look only at the size that comes
    /// back.
    /// </summary>
    private static void WritePng(string path, int width, int height)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    [Fact]
    public void A_picture_replaces_the_video_in_the_screen()
    {
        var png = temp.File("real.png");
        WritePng(png, 8, 4);
        Build(new FixedPicker(new FilePickResult(FilePickStatus.Picked, png)));

        ClickPictureButton();

        // The picture is read from an object inside the video frame, which shows that it took the
        // video's place there.
        var picture = host.World.FindObject("VideoTest/Frame/Picture")!.GetComponent<Image>()!.Picture;
        Assert.Equal((8, 4), (picture!.Width, picture.Height));
        Assert.Equal("real.png · 8×4", StatusText);
    }

    [Fact]
    public void Without_a_desktop_dialog_the_in_app_browser_picks_the_picture()
    {
        var pictures = temp.File("Pictures");
        Directory.CreateDirectory(pictures);
        WritePng(Path.Combine(pictures, "shot.png"), 6, 9);
        // Points the media folders into the temp folder, so the browser lists the test's own
        // shot.png and not the pictures of whoever runs the test.
        host.World.SetService(new UserMediaFolders(temp.Path, pictures, temp.File("Videos")));
        // With this result the picker names no file but sends the screen to its in-app browser, so
        // the pick is made by the click on the list below.
        var picker = new FixedPicker(FilePickResult.UseInAppBrowser);
        Build(picker);

        ClickPictureButton();

        Assert.Equal(1, picker.Calls);
        Assert.Equal("Choose a picture", host.Find<Text>("FileBrowser/Panel/Title").TextValue);
        // The row in the list is found by the file's name, so this path must match the name given
        // to WritePng.
        host.Click("FileBrowser/Panel/List/Viewport/Content/shot.png");
        host.StepFrame();

        // Picking a file must also take the browser away, not just show the picture.
        Assert.Null(host.World.FindObject(FileBrowserPanel.RootName));
        var picture = host.World.FindObject("VideoTest/Frame/Picture")!.GetComponent<Image>()!.Picture;
        Assert.Equal((6, 9), (picture!.Width, picture.Height));
        Assert.Equal("shot.png · 6×9", StatusText);
    }
}
