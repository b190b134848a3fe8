/*
 * Runs ffprobe on a video source and turns its JSON answer into a VideoInfo, or into an error text
 * fit to show. RunAsync sorts out the ways the process can fail, then hands the output to Parse,
 * which returns null when no usable video stream is described. Parse reads every string through
 * Text, so a missing or wrongly typed string becomes null and the next fallback is tried. No state
 * is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Media.Video;

/// <summary>Asks ffprobe for a video's size, frame rate, duration and audio.</summary>
internal static class VideoProbe
{
    /// <summary>
    /// Must stay the text form of the 25.0 it is paired with in Parse.
    /// </summary>
    private const string DefaultFrameRate = "25";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public static async Task<(VideoInfo? Info, string Error)> RunAsync(
        IProcessRunner runner, string ffprobe, VideoSource source, int maxSide, CancellationToken cancellationToken)
    {
        // The outcomes are told apart before the general success test, so a missing program and a
        // timeout get their own messages instead of an empty ffprobe error.
        var result = await runner.RunAsync(ffprobe, FfmpegArguments.Probe(source), null, Timeout, cancellationToken).ConfigureAwait(false);
        if (result.Outcome == ProcessOutcome.NotStarted)
        {
            return (null, $"ffprobe is not available ({result.StandardError})");
        }
        if (result.Outcome == ProcessOutcome.TimedOut)
        {
            return (null, $"Opening {source.DisplayName} took too long");
        }
        if (!result.Succeeded)
        {
            // Redacts before cutting to one line, because ffprobe repeats the raw input, which for
            // a web address can include its query.
            return (null, $"Cannot open video {source.DisplayName}: {FirstLine(source.Redact(result.StandardError))}");
        }
        return Parse(result.StandardOutput, maxSide) is { } info
            ? (info, "")
            : (null, $"{source.DisplayName} holds no playable video stream");
    }

    internal static VideoInfo? Parse(byte[] json, int maxSide)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array)
            {
                return null;
            }
            // With no video stream this yields a default JsonElement of kind Undefined, which the
            // Object test below turns into null.
            var video = streams.EnumerateArray().FirstOrDefault(s => Text(s, "codec_type") == "video");
            var hasAudio = streams.EnumerateArray().Any(s => Text(s, "codec_type") == "audio");
            if (video.ValueKind != JsonValueKind.Object
                || !video.TryGetProperty("width", out var w) || !w.TryGetInt32(out var width) || width <= 0
                || !video.TryGetProperty("height", out var h) || !h.TryGetInt32(out var height) || height <= 0)
            {
                return null;
            }
            // Swapped before fitting, so the size is that of the upright picture: a stored
            // 1920×1080 with a quarter turn is treated as 1080×1920.
            if (IsQuarterTurn(video))
            {
                (width, height) = (height, width);
            }
            var size = ImageCodec.FitWithin(width, height, maxSide, maxSide);
            // The average rate is preferred; an unusable one such as "0/0" gives null and moves on
            // to r_frame_rate, then to the default.
            var (rateText, fps) = FrameRate(Text(video, "avg_frame_rate")) ?? FrameRate(Text(video, "r_frame_rate")) ?? (DefaultFrameRate, 25.0);
            // The container's duration wins over the stream's; zero stands for a length that
            // neither gives.
            var seconds = Seconds(root.TryGetProperty("format", out var format) ? Text(format, "duration") : null)
                ?? Seconds(Text(video, "duration")) ?? 0;
            return new VideoInfo(size.Width, size.Height, rateText, fps, TimeSpan.FromSeconds(seconds), hasAudio);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Takes the rotation from the side data, the last entry winning, and looks at the older
    /// "rotate" tag only when there is none. The sign is dropped: -90 and 270 both leave 90 after
    /// the remainder by 180, while 180 leaves 0 and needs no swap.
    /// </summary>
    private static bool IsQuarterTurn(JsonElement video)
    {
        double? rotation = null;
        if (video.TryGetProperty("side_data_list", out var sideData) && sideData.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in sideData.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("rotation", out var r) && r.TryGetDouble(out var value))
                {
                    rotation = value;
                }
            }
        }
        if (rotation is null && video.TryGetProperty("tags", out var tags)
            && double.TryParse(Text(tags, "rotate"), NumberStyles.Float, CultureInfo.InvariantCulture, out var tagged))
        {
            rotation = tagged;
        }
        return rotation is { } turn && Math.Abs(Math.Round(turn)) % 180 == 90;
    }

    /// <summary>
    /// Accepts "n" or "n/d" in plain digits and keeps the text beside the value, so the exact
    /// fraction survives: "30000/1001" gives about 29.97. A zero denominator, or a rate outside 0
    /// (exclusive) to 240, gives null.
    /// </summary>
    private static (string Text, double Value)? FrameRate(string? text)
    {
        if (text is null)
        {
            return null;
        }
        var parts = text.Split('/');
        if (parts.Length is < 1 or > 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var numerator)
            || (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
        {
            return null;
        }
        var denominator = parts.Length == 2 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
        if (denominator == 0)
        {
            return null;
        }
        var value = (double)numerator / denominator;
        return value is > 0 and <= 240 ? (text, value) : null;
    }

    /// <summary>
    /// The finite test is needed because double parsing also accepts "NaN" and "Infinity", from
    /// which no TimeSpan can be made.
    /// </summary>
    private static double? Seconds(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value >= 0 ? value : null;

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? "ffprobe gave no reason" : line;
    }
}
