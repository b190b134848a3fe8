using System.Text.Json.Nodes;
using Zanfaro.Cloud.Messaging;

namespace SocialApp;

/// <summary>This device's push token under <c>DeviceTokens/&lt;me&gt;</c>, received pushes, and pushes to other users.</summary>
internal sealed class PushOperations(FirebaseController owner)
{
    public const string PushFunction = "SendFCM";

    private ReplyRunner Replies => owner.Replies;

    /// <summary>Writes the token under the signed-in user, without waiting for the answer.</summary>
    public void RegisterDeviceTokens()
    {
        var token = owner.CurrentDeviceToken;
        if (string.IsNullOrEmpty(token))
        {
            return;
        }
        _ = Replies.Run(() => owner.Ref(SocialPaths.DeviceToken(owner.RequireMe(), token)).SetValueAsync(0), null, "The device token registration");
    }

    /// <summary>Deletes exactly the token registered for the signed-in user; the task ends when the delete has answered.</summary>
    public Task RemoveDeviceTokens()
    {
        var token = owner.CurrentDeviceToken;
        var me = owner.Me;
        if (string.IsNullOrEmpty(token) || me is null)
        {
            return Task.CompletedTask;
        }
        return Replies.Run(() => owner.Ref(SocialPaths.DeviceToken(me, token)).RemoveValueAsync(), null, "The device token removal");
    }

    public void OnMessageReceived(object? sender, CloudMessage? e)
    {
        if (sender is null && e is null)
        {
            return;
        }
        var text = e?.Notification is { } n ? $"{n.Title} {n.Body}".Trim() : "";
        Replies.Log.Info("Notification: " + sender + " message received:" + text);
    }

    /// <summary>Replies with the token keys under the user (only one's own are readable), or an empty list.</summary>
    public void GetUserDeviceTokes(string userId, Action<List<string>>? callback)
    {
        var tokens = new List<string>();
        _ = Replies.Run(async () =>
        {
            var snapshot = await owner.Ref(SocialPaths.DeviceTokens(userId)).GetValueAsync().ConfigureAwait(false);
            tokens.AddRange(snapshot.Children.Select(c => c.Key!));
        }, callback is null ? null : () => callback(tokens), "The device token read");
    }

    /// <summary>Asks the server to push a title and body to the user's devices; the result is not used.</summary>
    public void SendPushNotification(NotificationMessage message) =>
        _ = Replies.Run(() => owner.Callable(PushFunction).CallAsync(new JsonObject
        {
            ["_userId"] = message.UserId,
            ["_title"] = message.Title,
            ["_body"] = message.Body,
        }), null, "The push to another user");
}
