using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>Blocking other players and reporting messages, comments, posts and players.</summary>
public sealed partial class FirebaseController
{
    private ModerationOperations? moderation;

    private ModerationOperations Moderation => moderation ??= new ModerationOperations(this);

    /// <summary>Blocks the user: they can no longer message, comment on the posts of, befriend or call the signed-in player; a friendship or request between the two ends.</summary>
    public void BlockUser(string userId, Action<ModerationMessage>? callback) => Moderation.BlockUser(userId, callback);

    public void UnblockUser(string userId, Action<ModerationMessage>? callback) => Moderation.UnblockUser(userId, callback);

    /// <summary>Replies whether the signed-in player has blocked the user.</summary>
    public void IsBlockedUser(string userId, Action<bool>? callback) => Moderation.IsBlockedUser(userId, callback);

    /// <summary>The location of the signed-in player's block list, for listening.</summary>
    public DatabaseReference GetBlockedUsersReferece() => Moderation.GetBlockedUsersReferece();

    /// <summary>Reports a message, comment, post or player to the operators.</summary>
    public void ReportContent(ReportRequest request, Action<ModerationMessage>? callback) => Moderation.ReportContent(request, callback);

    public void ReportMessage(string chatId, string messageKey, string reason, Action<ModerationMessage>? callback) =>
        ReportContent(new ReportRequest { Kind = ReportKind.Message, Where = chatId, Item = messageKey, Reason = reason }, callback);

    public void ReportComment(string postId, string commentKey, string reason, Action<ModerationMessage>? callback) =>
        ReportContent(new ReportRequest { Kind = ReportKind.Comment, Where = postId, Item = commentKey, Reason = reason }, callback);

    public void ReportPost(string postId, string reason, Action<ModerationMessage>? callback) =>
        ReportContent(new ReportRequest { Kind = ReportKind.Post, Item = postId, Reason = reason }, callback);

    public void ReportUser(string userId, string reason, Action<ModerationMessage>? callback) =>
        ReportContent(new ReportRequest { Kind = ReportKind.User, Item = userId, Reason = reason }, callback);
}
