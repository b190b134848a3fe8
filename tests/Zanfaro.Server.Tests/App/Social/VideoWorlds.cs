namespace Zanfaro.Server.Tests.App.Social;

/// <summary>One conversion at a time and one waiting.</summary>
public sealed class NarrowVideoWorld : SocialWorld
{
    protected override void Configure(Zanfaro.Server.Hosting.ServerOptions options)
    {
        options.Social.Video.MaxConcurrentJobs = 1;
        options.Social.Video.MaxQueuedJobs = 1;
    }
}

/// <summary>Conversions stopped after a tenth of a second.</summary>
public sealed class HurriedVideoWorld : SocialWorld
{
    protected override void Configure(Zanfaro.Server.Hosting.ServerOptions options) => options.Social.Video.TimeLimit = TimeSpan.FromMilliseconds(100);
}

/// <summary>An ffmpeg that always fails.</summary>
public sealed class BrokenFfmpegWorld : SocialWorld
{
    protected override void Configure(Zanfaro.Server.Hosting.ServerOptions options) => options.Social.Video.Ffmpeg = "/bin/false";
}
