namespace Zanfaro.Server.App.Social;

/// <summary>Settings of the social network's server side (section "Social").</summary>
public sealed class SocialOptions
{
    /// <summary>Social writes (all but a player's own record) need a confirmed e-mail address; the rules read it from <c>SocialSettings</c>.</summary>
    public bool RequireVerifiedEmail { get; set; }

    /// <summary>The storage bucket the app's files live in; the video function accepts no other.</summary>
    public string Bucket { get; set; } = "zanfaro.appspot.com";

    /// <summary>Scheme and host that players reach this server at, for the addresses written into posts. Unset: the bound address.</summary>
    public string? PublicOrigin { get; set; }

    public PushOptions Push { get; set; } = new();

    public VideoOptions Video { get; set; } = new();

    public CallOfferOptions CallOffers { get; set; } = new();

    public IEnumerable<string> Validate()
    {
        if (string.IsNullOrWhiteSpace(Bucket))
        {
            yield return "Social.Bucket must be set.";
        }
        if (PublicOrigin is not null && !(Uri.TryCreate(PublicOrigin, UriKind.Absolute, out var origin) && origin.Scheme is "http" or "https"))
        {
            yield return $"Social.PublicOrigin '{PublicOrigin}' is not an http(s) address.";
        }
        foreach (var error in Push.Validate().Concat(Video.Validate()).Concat(CallOffers.Validate()))
        {
            yield return error;
        }
    }
}

/// <summary>Limits of the "SendFCM" function.</summary>
public sealed class PushOptions
{
    public int MaxTitleLength { get; set; } = 100;

    public int MaxBodyLength { get; set; } = 1000;

    /// <summary>Pushes one caller may send to one player per minute.</summary>
    public int PerReceiverPerMinute { get; set; } = 30;

    /// <summary>Pushes one caller may send per minute in all (a group message notifies every member).</summary>
    public int PerCallerPerMinute { get; set; } = 600;

    public IEnumerable<string> Validate()
    {
        if (MaxTitleLength < 1 || MaxBodyLength < 1)
        {
            yield return "Social.Push title and body lengths must be at least 1.";
        }
        if (PerReceiverPerMinute < 1 || PerCallerPerMinute < 1)
        {
            yield return "Social.Push.PerReceiverPerMinute and PerCallerPerMinute must be at least 1.";
        }
    }
}

/// <summary>Settings of the video conversion run by "UploadAndCompressVideo".</summary>
public sealed class VideoOptions
{
    /// <summary>The ffmpeg and ffprobe programs (a name on the PATH or a full path).</summary>
    public string Ffmpeg { get; set; } = "ffmpeg";

    public string Ffprobe { get; set; } = "ffprobe";

    /// <summary>Conversions that run at once.</summary>
    public int MaxConcurrentJobs { get; set; } = 1;

    /// <summary>Conversions waiting beyond the running ones; a call past this is refused.</summary>
    public int MaxQueuedJobs { get; set; } = 8;

    /// <summary>Longest a conversion may run before it is stopped and recorded as failed.</summary>
    public TimeSpan TimeLimit { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Largest original taken: (MaxUploadVideoSizeMB + 1) MiB - 1 of the social settings.</summary>
    public long MaxInputBytes { get; set; } = 210_763_775;

    /// <summary>Longest side of the converted picture, in pixels.</summary>
    public int MaxSide { get; set; } = 1280;

    /// <summary>Longest part of a clip that is converted.</summary>
    public TimeSpan MaxDuration { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>libx264 preset and quality (lower is better and larger).</summary>
    public string Preset { get; set; } = "veryfast";

    public int Crf { get; set; } = 26;

    public IEnumerable<string> Validate()
    {
        if (string.IsNullOrWhiteSpace(Ffmpeg) || string.IsNullOrWhiteSpace(Ffprobe))
        {
            yield return "Social.Video.Ffmpeg and Ffprobe must be set.";
        }
        if (MaxConcurrentJobs is < 1 or > 16)
        {
            yield return "Social.Video.MaxConcurrentJobs must be 1..16.";
        }
        if (MaxQueuedJobs < 0)
        {
            yield return "Social.Video.MaxQueuedJobs must not be negative.";
        }
        if (TimeLimit <= TimeSpan.Zero || MaxDuration <= TimeSpan.Zero)
        {
            yield return "Social.Video.TimeLimit and MaxDuration must be positive.";
        }
        if (MaxInputBytes < 1)
        {
            yield return "Social.Video.MaxInputBytes must be positive.";
        }
        if (MaxSide is < 16 or > 8192 || MaxSide % 2 != 0)
        {
            yield return "Social.Video.MaxSide must be an even number in 16..8192.";
        }
        if (Crf is < 0 or > 51)
        {
            yield return "Social.Video.Crf must be 0..51.";
        }
        if (!System.Text.RegularExpressions.Regex.IsMatch(Preset, "^[a-z]{1,16}$"))
        {
            yield return "Social.Video.Preset must be a libx264 preset name.";
        }
    }
}

/// <summary>When the server removes call offers.</summary>
public sealed class CallOfferOptions
{
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>An ended offer (<c>IsActive</c> false) stays this long, so both sides see it end.</summary>
    public TimeSpan EndedAge { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>An offer nobody answered is gone after this (it rings for 30 s).</summary>
    public TimeSpan UnansweredAge { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Even an answered call's offer is gone after this.</summary>
    public TimeSpan AnsweredAge { get; set; } = TimeSpan.FromHours(12);

    public IEnumerable<string> Validate()
    {
        if (SweepInterval <= TimeSpan.Zero || EndedAge < TimeSpan.Zero || UnansweredAge <= TimeSpan.Zero || AnsweredAge <= TimeSpan.Zero)
        {
            yield return "Social.CallOffers intervals must be positive.";
        }
    }
}
