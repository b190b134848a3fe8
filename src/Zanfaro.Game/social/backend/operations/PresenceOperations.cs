using System.Globalization;
using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>The presence heartbeat (<c>Users/&lt;me&gt;/LastActivity</c>) and the server's clock read back from it.</summary>
internal sealed class PresenceOperations(FirebaseController owner)
{
    private ReplyRunner Replies => owner.Replies;

    public void UpdateUserActivity(Action<CallbackSetUserActivity>? callback) =>
        Replies.Run(new CallbackSetUserActivity(), callback, async reply =>
        {
            await WriteHeartbeatAsync().ConfigureAwait(false);
            reply.IsSuccess = true;
        }, (reply, e) => reply.ErrorMessage = e.Message);

    /// <summary>Writes the heartbeat and reads it back: the server's time, and a fresh presence for the caller.</summary>
    public void GetServerTimestamp(Action<CallbackGetServerTimestamp>? callback) =>
        Replies.Run(new CallbackGetServerTimestamp(), callback, async reply =>
        {
            reply.Data = (await ServerTimeAsync().ConfigureAwait(false)).ToString(CultureInfo.InvariantCulture);
            reply.IsSuccess = true;
        }, (reply, e) => reply.ErrorMessage = e.Message);

    /// <summary>Replies with the user's last activity; a user who never sent one gets a failed reply, not silence.</summary>
    public void GetUserLastActivity(string userID, Action<CallbackGetUserActivity>? callback) =>
        Replies.Run(new CallbackGetUserActivity(), callback, async reply =>
        {
            var text = await ReadActivityAsync(userID).ConfigureAwait(false);
            if (text is null)
            {
                reply.ErrorMessage = "The user has no last activity.";
                return;
            }
            reply.Data = text;
            reply.IsSuccess = true;
        }, (reply, e) => reply.ErrorMessage = e.Message);

    public void SendActivity() => _ = Replies.Run(WriteHeartbeatAsync, null, "The activity update");

    /// <summary>Replies with the user's last activity as text, "" when there is none or it cannot be read.</summary>
    public void GetActivity(string userID, Action<string>? callback)
    {
        var text = "";
        _ = Replies.Run(async () => text = await ReadActivityAsync(userID).ConfigureAwait(false) ?? "",
            callback is null ? null : () => callback(text), "The activity read");
    }

    /// <summary>The server's time in milliseconds, as the heartbeat just wrote it.</summary>
    public async Task<long> ServerTimeAsync()
    {
        await WriteHeartbeatAsync().ConfigureAwait(false);
        var snapshot = await owner.Ref(SocialPaths.UserActivity(owner.RequireMe())).GetValueAsync().ConfigureAwait(false);
        return snapshot.Value switch
        {
            long ms => ms,
            double ms => (long)ms,
            _ => throw new InvalidOperationException("The server wrote no time."),
        };
    }

    private Task WriteHeartbeatAsync() =>
        owner.Ref(SocialPaths.UserActivity(owner.RequireMe())).SetValueAsync(ServerValue.Timestamp);

    private async Task<string?> ReadActivityAsync(string userID)
    {
        var snapshot = await owner.Ref(SocialPaths.UserActivity(userID)).GetValueAsync().ConfigureAwait(false);
        return snapshot.Value switch
        {
            null => null,
            string text when text.Length == 0 => null,
            string text => text,
            double ms => ((long)ms).ToString(CultureInfo.InvariantCulture),
            var other => Convert.ToString(other, CultureInfo.InvariantCulture),
        };
    }
}
