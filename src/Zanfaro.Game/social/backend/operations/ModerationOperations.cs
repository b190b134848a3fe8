using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;
using Zanfaro.Cloud.Functions;

namespace SocialApp;

/// <summary>
/// The signed-in player's block list under <c>Blocks/&lt;me&gt;</c> (the access rules keep a blocked player from
/// messaging, commenting on, befriending or calling the blocker) and reports through the server's "ReportContent".
/// </summary>
internal sealed class ModerationOperations(FirebaseController owner)
{
    public const string BlocksKey = "Blocks";
    public const string ReportFunction = "ReportContent";

    /// <summary>The longest reason the server keeps; a longer one is cut here.</summary>
    public const int MaxReason = 500;

    private ReplyRunner Replies => owner.Replies;

    public static string Block(string uid, string blocked) => $"{BlocksKey}/{Key(uid)}/{Key(blocked)}";

    /// <summary>
    /// Blocks the user and, in the same update, ends a friendship and any request between the two. Where the
    /// server's settings keep this player from touching friend lists, the block alone is written.
    /// </summary>
    public void BlockUser(string userId, Action<ModerationMessage>? callback) =>
        Replies.Run(new ModerationMessage(), callback, async reply =>
        {
            var me = owner.RequireMe();
            if (me == userId)
            {
                reply.ErrorMessage = "Nobody blocks themself.";
                return;
            }
            var both = new[] { (me, userId), (userId, me) };
            var update = new Dictionary<string, object?> { [Block(me, userId)] = true };
            foreach (var (a, b) in both)
            {
                update[$"{AppSettings.UserFriendsKey}/{Key(a)}/{AppSettings.ContainerListKey}/{Key(b)}"] = null;
                update[$"{AppSettings.UserRequestedFriendsKey}/{Key(a)}/{AppSettings.ContainerListKey}/{Key(b)}"] = null;
                update[$"{AppSettings.UserPendingFriendsKey}/{Key(a)}/{AppSettings.ContainerListKey}/{Key(b)}"] = null;
            }
            try
            {
                await owner.Ref("").UpdateChildrenAsync(update).ConfigureAwait(false);
            }
            catch (DatabaseException e) when (e.Error.Code == DatabaseErrorCode.PermissionDenied)
            {
                await owner.Ref(Block(me, userId)).SetValueAsync(true).ConfigureAwait(false);
            }
            reply.IsSuccess = true;
        }, (reply, e) => reply.ErrorMessage = "The block was not written: " + e.Message);

    public void UnblockUser(string userId, Action<ModerationMessage>? callback) =>
        Replies.Run(new ModerationMessage(), callback, async reply =>
        {
            await owner.Ref(Block(owner.RequireMe(), userId)).RemoveValueAsync().ConfigureAwait(false);
            reply.IsSuccess = true;
        }, (reply, e) => reply.ErrorMessage = "The block was not removed: " + e.Message);

    /// <summary>Replies true when the signed-in player has blocked the user; false when not, or when the read failed.</summary>
    public void IsBlockedUser(string userId, Action<bool>? callback)
    {
        var blocked = false;
        Replies.Run<object?>(null, callback is null ? null : _ => callback(blocked), async _ =>
        {
            var snapshot = await owner.Ref(Block(owner.RequireMe(), userId)).GetValueAsync().ConfigureAwait(false);
            blocked = snapshot.Value is true;
        }, (_, e) => Replies.Log.Warning($"The block of {userId} could not be read: {e.Message}"));
    }

    public DatabaseReference GetBlockedUsersReferece() => owner.Ref($"{BlocksKey}/{Key(owner.RequireMe())}");

    /// <summary>Files the report in the signed-in player's name; the reply names the report, or the server's refusal.</summary>
    public void ReportContent(ReportRequest request, Action<ModerationMessage>? callback) =>
        Replies.Run(new ModerationMessage(), callback, async reply =>
        {
            var reason = request.Reason.Trim();
            var result = await owner.Callable(ReportFunction).CallAsync(new JsonObject
            {
                ["_reporterId"] = owner.RequireMe(),
                ["_kind"] = request.Kind.ToString().ToLowerInvariant(),
                ["_where"] = request.Where,
                ["_item"] = request.Item,
                ["_reason"] = reason.Length > MaxReason ? reason[..MaxReason] : reason,
            }).ConfigureAwait(false);
            reply.ReportId = (string?)result.Data?["reportId"];
            reply.IsSuccess = true;
        }, (reply, e) => reply.ErrorMessage = e is CloudFunctionsException refused ? refused.Status : "The report was not sent: " + e.Message);

    private static string Key(string value) =>
        SocialPaths.IsKey(value) ? value : throw new ArgumentException($"\"{value}\" is not a database key.", nameof(value));
}
