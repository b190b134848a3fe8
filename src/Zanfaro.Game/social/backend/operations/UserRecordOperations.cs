using System.Text.Json.Nodes;
using Zanfaro.Cloud.Auth;

namespace SocialApp;

/// <summary>User records under <c>Users/&lt;uid&gt;</c>: writing one's own, reading anyone's, names.</summary>
internal sealed class UserRecordOperations(FirebaseController owner)
{
    public const string SetCanceled = "Set user data was canceled";
    public const string SetFailed = "Set User Data encountered an error: ";

    private ReplyRunner Replies => owner.Replies;

    /// <summary>Replaces the whole record; its presence child becomes the server's time, so the user stays online.</summary>
    public void SetUserData(User user, Action<SetUserDataMessage>? callback) =>
        Replies.Run(new SetUserDataMessage(), callback, async reply =>
        {
            await WriteAsync(user).ConfigureAwait(false);
            // the account's display name is what a missing record is rebuilt from at the next sign-in
            var auth = owner.RequireAuth();
            if (auth.CurrentUser is { } me && me.UserId == user.UserID && user.FullName.Length > 0 && me.DisplayName != user.FullName)
            {
                try
                {
                    await auth.UpdateProfileAsync(user.FullName, null).ConfigureAwait(false);
                }
                catch (CloudAuthException e)
                {
                    Replies.Log.Warning("The account name was not updated: " + e.Code);
                }
            }
            reply.IsSuccess = true;
            reply.UserID = user.UserID;
        }, (reply, e) => reply.ErrorMessage = ReplyRunner.IsCancel(e) ? SetCanceled : SetFailed + e.Message);

    /// <summary>Reads a record into <see cref="FirebaseController._userGet"/> (null when it failed or there is none), then calls back.</summary>
    public void GetUserData(string userID, Action? callback)
    {
        User? found = null;
        Replies.Run<object?>(null, _ =>
        {
            owner._userGet = found;
            callback?.Invoke();
        }, async _ =>
        {
            var snapshot = await owner.Ref(SocialPaths.User(userID)).GetValueAsync().ConfigureAwait(false);
            found = snapshot.Exists ? SocialJson.FromJson<User>(snapshot.GetRawJsonValue()) : null;
        }, (_, e) => Replies.Log.Warning($"The user record of {userID} could not be read: {e.Message}"));
    }

    /// <summary>Replies with the user's name, or with "" when it cannot be read.</summary>
    public void GetUserFullName(string userID, Action<string>? callback)
    {
        var name = "";
        Replies.Run<object?>(null, callback is null ? null : _ => callback(name), async _ =>
        {
            var snapshot = await owner.Ref(SocialPaths.UserFullName(userID)).GetValueAsync().ConfigureAwait(false);
            name = snapshot.Value switch
            {
                string text => text,
                null => "",
                var other => Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture) ?? "",
            };
        }, (_, e) => Replies.Log.Warning($"The name of {userID} could not be read: {e.Message}"));
    }

    /// <summary>
    /// After a sign-in: when the account has no record (its registration stopped before writing it), writes one from
    /// the account's name, so the user is found in lists and search. A failure is logged; the sign-in stands.
    /// </summary>
    public async Task EnsureOwnRecordAsync(CloudUser account)
    {
        try
        {
            var snapshot = await owner.Ref(SocialPaths.User(account.UserId)).GetValueAsync().ConfigureAwait(false);
            if (snapshot.Exists)
            {
                return;
            }
            var fullName = account.DisplayName?.Trim() ?? "";
            var space = fullName.IndexOf(' ', StringComparison.Ordinal);
            await WriteAsync(new User
            {
                UserID = account.UserId,
                FullName = fullName,
                FirstName = space < 0 ? fullName : fullName[..space],
                LastName = space < 0 ? "" : fullName[(space + 1)..].Trim(),
                DataRegistration = SocialDates.Format(DateTime.Now, owner.Config.SystemDateFormat),
            }).ConfigureAwait(false);
            Replies.Log.Info("The missing user record was written after the sign-in.");
        }
        catch (Exception e)
        {
            // the repair is a courtesy of the sign-in: whatever stops it, the sign-in still answers
            Replies.Log.Warning("The user record could not be checked after the sign-in: " + e.Message);
        }
    }

    private async Task WriteAsync(User user)
    {
        var node = SocialJson.ToNode(user);
        node[AppSettings.UserActivityKey] = new JsonObject { [".sv"] = "timestamp" };
        await owner.Ref(SocialPaths.User(user.UserID)).SetRawJsonValueAsync(node.ToJsonString()).ConfigureAwait(false);
    }
}
