namespace SocialApp;

/// <summary>What a player can report.</summary>
public enum ReportKind
{
    /// <summary>A message of a chat: the chat id and the message's key.</summary>
    Message = 0,

    /// <summary>A comment of a post: the post id and the comment's key.</summary>
    Comment = 1,

    /// <summary>A post: its id.</summary>
    Post = 2,

    /// <summary>A player: their user id.</summary>
    User = 3,
}

/// <summary>A report: what is reported and why. <c>Where</c> is the chat or post a message or comment sits in, empty otherwise.</summary>
public sealed class ReportRequest
{
    public ReportKind Kind;
    public string Where = "";
    public string Item = "";
    public string Reason = "";
}

/// <summary>The reply of a block, an unblock or a report; <c>ReportId</c> names a filed report.</summary>
public sealed class ModerationMessage
{
    public bool IsSuccess;
    public string? ErrorMessage;
    public string? ReportId;
}
