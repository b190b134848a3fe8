namespace Zanfaro.Desktop.Options;

/// <summary>What the command line asked for. Everything is optional; null means the default.</summary>
public sealed record DesktopOptions
{
    /// <summary>A shared server to use instead of starting the embedded one.</summary>
    public Uri? Backend { get; init; }

    /// <summary>Root of this player's profile (data and cache); XDG folders when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>Scene to open first instead of the first one in build order.</summary>
    public string? Scene { get; init; }

    /// <summary>Render, write this PNG and exit.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Seconds of running before the screenshot is taken.</summary>
    public double ScreenshotAfterSeconds { get; init; } = DefaultScreenshotAfterSeconds;

    public int? Seed { get; init; }

    /// <summary>Print timing lines for this many presented frames, then exit.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>Time the game's start to a usable main menu, play into a match, print its resident memory and exit.</summary>
    public bool BenchMatch { get; init; }

    /// <summary>File or web address the video test scene plays; a generated clip when null.</summary>
    public string? Video { get; init; }

    /// <summary>Every log line to the terminal; otherwise only warnings and errors go there.</summary>
    public bool Verbose { get; init; }

    public const double DefaultScreenshotAfterSeconds = 1.0;
}
