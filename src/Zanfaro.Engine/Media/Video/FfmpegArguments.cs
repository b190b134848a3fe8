/*
 * Builds the argument lists for probing and for the two kinds of decoding runs. Both decoding
 * lists begin with Input and then add output options, because ffmpeg applies options to the next
 * file named after them. The decoders cut the bytes from pipe:1 by size alone, so the options here
 * must agree with their frame sizes.
 */
using System.Globalization;

namespace Zanfaro.Engine.Media.Video;

/// <summary>The argument lists handed to ffprobe and ffmpeg.</summary>
internal static class FfmpegArguments
{
    public static List<string> Probe(VideoSource source) =>
    [
        "-hide_banner", "-v", "error",
        "-protocol_whitelist", VideoSource.ProtocolWhitelist,
        "-show_streams", "-show_format", "-of", "json",
        source.Input,
    ];

    /// <summary>Raw BGRA frames of exactly width × height at a constant rate, from <paramref name="startSeconds"/> on.</summary>
    public static List<string> VideoFrames(VideoSource source, VideoInfo info, double startSeconds)
    {
        var arguments = Input(source, startSeconds);
        // VideoDecoder reads Width × Height × 4 bytes per frame, which scale and bgra guarantee;
        // the constant rate lets VideoPlayer compute the due frame as time × rate.
        arguments.AddRange(
        [
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", $"scale={info.Width}:{info.Height}:flags=bilinear",
            "-fps_mode", "cfr", "-r", info.FrameRateText,
            "-f", "rawvideo", "-pix_fmt", "bgra", "pipe:1",
        ]);
        return arguments;
    }

    /// <summary>Interleaved signed 16-bit little-endian PCM in the output's format.</summary>
    public static List<string> AudioSamples(VideoSource source, int sampleRate, int channels, double startSeconds)
    {
        var arguments = Input(source, startSeconds);
        arguments.AddRange(
        [
            "-map", "0:a:0", "-vn", "-sn", "-dn",
            "-ac", channels.ToString(CultureInfo.InvariantCulture),
            "-ar", sampleRate.ToString(CultureInfo.InvariantCulture),
            "-f", "s16le", "pipe:1",
        ]);
        return arguments;
    }

    private static List<string> Input(VideoSource source, double startSeconds)
    {
        var arguments = new List<string>
        {
            "-hide_banner", "-nostdin", "-v", "error",
            "-protocol_whitelist", VideoSource.ProtocolWhitelist,
        };
        if (startSeconds > 0)
        {
            // Before -i, so ffmpeg seeks in the input. The format gives a decimal point and no
            // exponent in any culture: 12.3456789 becomes 12.345679.
            arguments.AddRange(["-ss", startSeconds.ToString("0.######", CultureInfo.InvariantCulture)]);
        }
        arguments.AddRange(["-i", source.Input]);
        return arguments;
    }
}
