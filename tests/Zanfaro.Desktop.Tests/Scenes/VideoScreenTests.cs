using System.Numerics;
using Zanfaro.Desktop.Scenes;
using Zanfaro.Desktop.Tests.Smoke;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.UI;

namespace Zanfaro.Desktop.Tests.Scenes;

public sealed class VideoScreenTests : IDisposable
{
    private sealed class FixedPicker(FilePickResult result) : IFilePicker
    {
        public int Calls { get; private set; }

        public Task<FilePickResult> PickAsync(MediaKind kind, CancellationToken cancellationToken)
        {
            Calls++;
            return Task.FromResult(result);
        }
    }

    private readonly TempFolder temp = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.World.Scenes.LoadSceneNow("Empty");
        host.Dispose();
        temp.Dispose();
    }

    private VideoScreen Build(IFilePicker picker)
    {
        host.World.SetService(picker);
        host.World.Scenes.Register("Empty", _ => { });
        // a video that cannot be opened: the screen must stay usable around its error
        var notVideo = temp.File("clip.mp4");
        File.WriteAllText(notVideo, "not a video");
        host.World.Scenes.Register(DesktopScenes.VideoTest, VideoTestScene.Builder(notVideo));
        host.World.Scenes.LoadSceneNow(DesktopScenes.VideoTest);
        host.StepFrame();
        return host.World.FindObjectOfType<VideoScreen>()!;
    }

    private void ClickPictureButton()
    {
        var button = host.World.FindObject("VideoTest/PictureButton")!.Transform;
        var centre = button.TransformPoint(button.Rect.Position + button.Rect.Size / 2);
        host.Input.PointerMoved(centre);
        host.Input.PointerDown(centre);
        host.Input.PointerUp(centre);
        host.StepFrames(2);
    }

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
        Assert.Equal(screen.Error, StatusText);
    }

    [Theory]
    [InlineData(FilePickStatus.UseInAppBrowser, "", "No file dialog is available here (install zenity or kdialog).")]
    [InlineData(FilePickStatus.Failed, "That file is not a picture", "That file is not a picture")]
    public void Picker_failures_are_told_to_the_player(FilePickStatus status, string error, string expected)
    {
        Build(new FixedPicker(new FilePickResult(status, Error: error)));

        ClickPictureButton();

        Assert.Equal(expected, StatusText);
    }

    [Fact]
    public void A_picture_replaces_the_video_in_the_screen()
    {
        var png = temp.File("real.png");
        using (var bitmap = new SkiaSharp.SKBitmap(8, 4))
        using (var image = SkiaSharp.SKImage.FromBitmap(bitmap))
        using (var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100))
        {
            File.WriteAllBytes(png, data.ToArray());
        }
        Build(new FixedPicker(new FilePickResult(FilePickStatus.Picked, png)));

        ClickPictureButton();

        var picture = host.World.FindObject("VideoTest/Frame/Picture")!.GetComponent<Image>()!.Picture;
        Assert.Equal((8, 4), (picture!.Width, picture.Height));
        Assert.Equal("real.png · 8×4", StatusText);
    }
}
