using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Tests.Media;

/// <summary>A test that needs the system ffmpeg; skipped with a reason where it is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public const string Missing = "ffmpeg/ffprobe are not installed (scripts/install-system-packages.sh installs them)";

    public FfmpegFactAttribute()
    {
        if (!FfmpegAvailable)
        {
            Skip = Missing;
        }
    }

    public static bool FfmpegAvailable => ExecutableLocator.Find("ffmpeg") is not null && ExecutableLocator.Find("ffprobe") is not null;
}

public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!FfmpegFactAttribute.FfmpegAvailable)
        {
            Skip = FfmpegFactAttribute.Missing;
        }
    }
}
