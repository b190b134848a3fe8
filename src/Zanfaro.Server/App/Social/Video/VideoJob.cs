namespace Zanfaro.Server.App.Social.Video;

/// <summary>One conversion: the uploaded original of a post's video and the converted copy beside it.</summary>
public sealed record VideoJob(string PostId, string Owner, string Bucket, string SourceName, string TargetName);

/// <summary>Why a conversion did not give a copy; the text kept in <c>VideoConversions/&lt;postId&gt;/Reason</c>.</summary>
public enum VideoFailure
{
    NotAVideo,
    TimedOut,
    ConversionFailed,
    SourceMissing,
    PostGone,
    Internal,
}

/// <summary>What ffprobe tells of a file: whether it is a moving picture, and how long it runs.</summary>
public sealed record VideoProbe(bool IsVideo, double DurationSeconds, string Format);
