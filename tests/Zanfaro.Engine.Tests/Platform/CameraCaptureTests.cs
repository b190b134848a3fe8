/*
 * Checks how V4l2CameraCapture finds devices, tries them in turn and reports the outcome, without
 * a camera. Devices builds a folder of empty files that takes the place of the device folder, and
 * a shell script written by FakeProgram plays ffmpeg. The real SystemProcessRunner starts that
 * script, so arguments, exit codes and output pass through an actual process.
 */
using System.Runtime.Versioning;
using SkiaSharp;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Platform.Processes;
using Zanfaro.Engine.Tests.Storage;

namespace Zanfaro.Engine.Tests.Platform;

[SupportedOSPlatform("linux")]
public sealed class CameraCaptureTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EngineLog log = EngineLog.InMemory();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Only the names matter, so empty files will do. The full path is returned for use as the
    /// device folder.
    /// </summary>
    private string Devices(params string[] names)
    {
        var devices = Directory.CreateDirectory(folder.File("dev")).FullName;
        foreach (var name in names)
        {
            File.WriteAllText(Path.Combine(devices, name), "");
        }
        return devices;
    }

    [Fact]
    public async Task Without_video_devices_the_answer_is_no_camera_found()
    {
        // "video-codec" starts like a camera node but has no number after "video", so it must not
        // count as one.
        var capture = new V4l2CameraCapture(new SystemProcessRunner(), log, Devices("null", "video-codec"));

        var result = await capture.CaptureAsync(CancellationToken.None);

        Assert.Equal(CameraCaptureStatus.NoCamera, result.Status);
        Assert.Equal("No camera found", result.Message);
        Assert.Null(result.Picture);
        Assert.Equal(CameraCaptureStatus.NoCamera, (await new NoCameraCapture().CaptureAsync(CancellationToken.None)).Status);
    }

    [Fact]
    public async Task The_first_device_that_gives_a_picture_is_used()
    {
        using var bitmap = new SKBitmap(32, 24);
        bitmap.Erase(SKColors.Orange);
        using var frame = Picture.FromBitmap(bitmap);
        var png = folder.File("frame.png");
        File.WriteAllBytes(png, ImageCodec.EncodePng(frame));
        // Given out of order on purpose: devices are sorted by number, so video2 comes before
        // video10, which sorting as text would reverse.
        var devices = Devices("video10", "video2", "video1");
        // the metadata node video1 answers with an error, video2 with a frame
        var ffmpeg = FakeProgram.Write(folder.Path, "ffmpeg", $$"""
            case "$*" in
              *video1\ *) echo "Inappropriate ioctl for device" >&2; exit 1 ;;
              *) cat '{{png}}' ;;
            esac
            """);
        var capture = new V4l2CameraCapture(new SystemProcessRunner(), log, devices, ffmpeg);

        var result = await capture.CaptureAsync(CancellationToken.None);

        Assert.Equal(CameraCaptureStatus.Captured, result.Status);
        // The caller owns the captured picture and disposes it.
        using var picture = result.Picture!;
        Assert.Equal((32, 24), (picture.Width, picture.Height));
        Assert.Equal(Path.Combine(devices, "video2"), result.Message);
        Assert.Equal([Path.Combine(devices, "video1"), Path.Combine(devices, "video2"), Path.Combine(devices, "video10")], capture.FindDevices());
        var arguments = FakeProgram.Arguments(ffmpeg);
        Assert.Contains("v4l2", arguments);
        Assert.Contains(Path.Combine(devices, "video1"), arguments);
        // The search stops at the first picture, so video10 is never opened.
        Assert.DoesNotContain(Path.Combine(devices, "video10"), arguments);
    }

    /// <summary>
    /// The device exists but ffmpeg exits with 1, so the status is Failed; NoCamera is kept for
    /// when no device is found.
    /// </summary>
    [Fact]
    public async Task A_camera_that_gives_nothing_is_a_failure_not_a_missing_camera()
    {
        var ffmpeg = FakeProgram.Write(folder.Path, "ffmpeg", "echo 'Device or resource busy' >&2; exit 1");
        var capture = new V4l2CameraCapture(new SystemProcessRunner(), log, Devices("video0"), ffmpeg);

        var result = await capture.CaptureAsync(CancellationToken.None);

        Assert.Equal(CameraCaptureStatus.Failed, result.Status);
        Assert.Null(result.Picture);
    }
}
