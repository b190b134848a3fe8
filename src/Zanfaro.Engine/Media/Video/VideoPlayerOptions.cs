using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Media.Video;

public sealed record VideoPlayerOptions
{
    public string FfmpegProgram { get; init; } = "ffmpeg";

    public string FfprobeProgram { get; init; } = "ffprobe";

    /// <summary>Frames larger than this on either side are scaled down (keeping the aspect) while decoding.</summary>
    public int MaxFrameSide { get; init; } = 1280;

    public IProcessRunner ProcessRunner { get; init; } = new SystemProcessRunner();
}
