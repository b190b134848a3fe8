namespace Zanfaro.Server.App.Social.Moderation;

/// <summary>What a player can report, and where each kind of content is stored.</summary>
public static class ReportKinds
{
    /// <summary>A message of a chat: where = the chat id, item = the message's key.</summary>
    public const string Message = "message";

    /// <summary>A comment of a post: where = the post id, item = the comment's key.</summary>
    public const string Comment = "comment";

    /// <summary>A post: item = the post id.</summary>
    public const string Post = "post";

    /// <summary>A player (the in-game profile panel, a social profile): item = the user id.</summary>
    public const string User = "user";

    public static bool IsKnown(string? kind) => kind is Message or Comment or Post or User;

    /// <summary>Whether the kind sits inside a chat or a post, named by "where".</summary>
    public static bool HasWhere(string kind) => kind is Message or Comment;

    public static string? ContentPath(string kind, string where, string item) => kind switch
    {
        Message => $"{SocialPaths.UserMessages}/{where}/{SocialPaths.List}/{item}",
        Comment => $"PostComments/{where}/{SocialPaths.List}/{item}",
        Post => $"{SocialPaths.AllPosts}/{item}",
        _ => null,
    };
}
