using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using CliWrap;

namespace Zanfaro.Server.App.Social.Video;

/// <summary>The outcome of one ffmpeg run: its exit code and the last lines it wrote to its error stream.</summary>
public sealed record FfmpegResult(int ExitCode, string Errors)
{
    public bool Ok => ExitCode == 0;
}

/// <summary>
/// Runs ffprobe and ffmpeg on files the server made itself: only the local file protocol and the usual video
/// containers are allowed (no playlists or lists that could name other files), nothing is read from standard input.
/// </summary>
public sealed class FfmpegRunner(VideoOptions options)
{
    /// <summary>Containers a player's clip may come in (the demuxer names of ffmpeg).</summary>
    public const string Containers = "mov,mp4,m4a,3gp,3g2,mj2,matroska,webm,avi,mpegts,flv,mpeg,ogg,asf";

    private const int KeptErrorLines = 8;

    private static readonly string[] SafeInput = ["-protocol_whitelist", "file", "-format_whitelist", Containers];

    public async Task<VideoProbe> ProbeAsync(string file, CancellationToken cancellationToken)
    {
        var output = new StringBuilder();
        var result = await Cli.Wrap(options.Ffprobe)
            .WithArguments(["-v", "error", .. SafeInput, "-show_entries", "stream=codec_type:stream_disposition=attached_pic:format=duration,format_name", "-of", "json", "file:" + file])
            .WithWorkingDirectory(Path.GetDirectoryName(file)!)
            .WithStandardOutputPipe(PipeTarget.ToStringBuilder(output))
            .WithStandardErrorPipe(PipeTarget.Null)
            .WithValidation(CommandResultValidation.None)
            .ExecuteAsync(cancellationToken).ConfigureAwait(false);
        JsonNode? parsed;
        try
        {
            parsed = result.ExitCode == 0 && output.Length > 0 ? JsonNode.Parse(output.ToString()) : null;
        }
        catch (System.Text.Json.JsonException)
        {
            parsed = null;
        }
        if (parsed is not JsonObject probe)
        {
            return new VideoProbe(false, 0, "");
        }
        var format = (string?)probe["format"]?["format_name"] ?? "";
        var duration = double.TryParse((string?)probe["format"]?["duration"], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
        var moving = probe["streams"] is JsonArray streams && streams.Any(s =>
            (string?)s?["codec_type"] == "video" && (int?)s?["disposition"]?["attached_pic"] != 1);
        return new VideoProbe(moving && duration > 0, duration, format);
    }

    /// <summary>Converts to H.264/AAC in MP4, the longest side at most <see cref="VideoOptions.MaxSide"/>; <paramref name="progress"/> gets the seconds done.</summary>
    public async Task<FfmpegResult> ConvertAsync(string input, string output, Action<double> progress, CancellationToken cancellationToken)
    {
        var side = options.MaxSide.ToString(CultureInfo.InvariantCulture);
        var errors = new Queue<string>();
        var result = await Cli.Wrap(options.Ffmpeg)
            .WithArguments([
                "-hide_banner", "-nostdin", "-loglevel", "error", "-nostats", "-progress", "pipe:1",
                .. SafeInput, "-i", "file:" + input,
                "-map", "0:v:0", "-map", "0:a:0?", "-t", options.MaxDuration.TotalSeconds.ToString(CultureInfo.InvariantCulture),
                "-vf", $"scale=w='min({side},iw)':h='min({side},ih)':force_original_aspect_ratio=decrease:force_divisible_by=2",
                "-c:v", "libx264", "-preset", options.Preset, "-crf", options.Crf.ToString(CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p",
                "-c:a", "aac", "-b:a", "128k", "-movflags", "+faststart", "-f", "mp4", "-y", "file:" + output,
            ])
            .WithWorkingDirectory(Path.GetDirectoryName(output)!)
            .WithStandardOutputPipe(PipeTarget.ToDelegate(line => OnProgressLine(line, progress)))
            .WithStandardErrorPipe(PipeTarget.ToDelegate(line =>
            {
                lock (errors)
                {
                    errors.Enqueue(line);
                    while (errors.Count > KeptErrorLines)
                    {
                        errors.Dequeue();
                    }
                }
            }))
            .WithValidation(CommandResultValidation.None)
            .ExecuteAsync(cancellationToken).ConfigureAwait(false);
        lock (errors)
        {
            return new FfmpegResult(result.ExitCode, string.Join('\n', errors));
        }
    }

    private static void OnProgressLine(string line, Action<double> progress)
    {
        // -progress writes key=value lines; out_time_us is the position reached in the output, in microseconds
        if (line.StartsWith("out_time_us=", StringComparison.Ordinal)
            && long.TryParse(line.AsSpan("out_time_us=".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var micros) && micros >= 0)
        {
            progress(micros / 1_000_000.0);
        }
    }
}
