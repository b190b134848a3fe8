/*
 * Takes a still picture by trying the numbered video devices in ascending order. CaptureAsync
 * lists them afresh on each call, runs ffmpeg once per device and returns the first output that
 * decodes. A device that fails is logged and passed over, while an ffmpeg that cannot start ends
 * the search.
 */
using System.Globalization;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Platform;

/// <summary>
/// One frame from a Video4Linux camera (/dev/video0, /dev/video1 …) grabbed by ffmpeg as PNG. Devices that give no
/// picture (metadata nodes, busy cameras) are skipped; with no device at all the answer is "No camera found".
/// </summary>
public sealed class V4l2CameraCapture(IProcessRunner runner, EngineLog log, string deviceFolder = "/dev", string ffmpeg = "ffmpeg") : ICameraCapture
{
    /// <summary>
    /// Applies to each ffmpeg run, not to the whole capture, so the waits add up when several
    /// devices hang.
    /// </summary>
    private static readonly TimeSpan GrabTimeout = TimeSpan.FromSeconds(10);

    public IReadOnlyList<string> FindDevices()
    {
        if (!Directory.Exists(deviceFolder))
        {
            return [];
        }
        // The pattern guarantees the "video" prefix that DeviceNumber cuts off. Sorting by number
        // puts video2 before video10, which sorting by name would not.
        return Directory.EnumerateFileSystemEntries(deviceFolder, "video*")
            .Select(path => (path, number: DeviceNumber(Path.GetFileName(path))))
            .Where(d => d.number >= 0)
            .OrderBy(d => d.number)
            .Select(d => d.path)
            .ToArray();
    }

    public async Task<CameraCaptureResult> CaptureAsync(CancellationToken cancellationToken)
    {
        var devices = FindDevices();
        if (devices.Count == 0)
        {
            return CameraCaptureResult.NoCamera;
        }
        foreach (var device in devices)
        {
            // Options before -i describe the input and those after it the output: one frame,
            // encoded as PNG and written to standard output, where the result is read from.
            string[] arguments = ["-hide_banner", "-nostdin", "-v", "error", "-f", "v4l2", "-i", device, "-frames:v", "1", "-f", "image2pipe", "-vcodec", "png", "pipe:1"];
            var result = await runner.RunAsync(ffmpeg, arguments, null, GrabTimeout, cancellationToken).ConfigureAwait(false);
            // The same program serves every device, so trying the next one would fail in the same
            // way.
            if (result.Outcome == ProcessOutcome.NotStarted)
            {
                return new CameraCaptureResult(CameraCaptureStatus.Failed, null, "ffmpeg is not available to read the camera");
            }
            // A clean exit is not enough; the bytes must also decode to a picture.
            if (result.Succeeded && ImageCodec.Decode(result.StandardOutput) is { } picture)
            {
                return new CameraCaptureResult(CameraCaptureStatus.Captured, picture, device);
            }
            log.Info($"Camera {device} gave no picture ({result.Outcome}, code {result.ExitCode})");
        }
        return new CameraCaptureResult(CameraCaptureStatus.Failed, null, "The camera could not take a picture");
    }

    // "video7" → 7; anything else (video-codec, videoX) → -1
    private static int DeviceNumber(string name)
    {
        var digits = name["video".Length..];
        // Four digits at most keeps int.Parse from overflowing; a bare "video" leaves no digits
        // and gives -1.
        return digits.Length is > 0 and <= 4 && digits.All(char.IsAsciiDigit)
            ? int.Parse(digits, CultureInfo.InvariantCulture)
            : -1;
    }
}
