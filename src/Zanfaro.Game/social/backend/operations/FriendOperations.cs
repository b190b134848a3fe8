using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>
/// The friendship graph: requests received (<c>UserRequestedFriends</c>) and sent (<c>UserPendingFriends</c>), and
/// friends (<c>UserFriends</c>), each pair written in one update so it is both sides or neither.
/// </summary>
internal sealed class FriendOperations(FirebaseController owner, PushOperations push)
{
    public const string RequestBody = "Wants to be your friend";

    /// <summary>The shortest search text: one letter would match a large part of every name.</summary>
    public const int MinimumSearchLength = 2;

    /// <summary>The most users one search query returns (the server refuses larger pages).</summary>
    public const int MaximumSearchPage = 50;

    private ReplyRunner Replies => owner.Replies;

    public static string Friend(string owner, string other) => $"{AppSettings.UserFriendsKey}/{Key(owner)}/{AppSettings.ContainerListKey}/{Key(other)}";

    public static string Requested(string owner, string from) => $"{AppSettings.UserRequestedFriendsKey}/{Key(owner)}/{AppSettings.ContainerListKey}/{Key(from)}";

    public static string Pending(string owner, string to) => $"{AppSettings.UserPendingFriendsKey}/{Key(owner)}/{AppSettings.ContainerListKey}/{Key(to)}";

    /// <summary>
    /// Sends a request (both halves at once) and a push to the receiver. When the other user already asked, the
    /// request is accepted instead; to oneself or to a friend nothing is sent. The callback runs on success only.
    /// </summary>
    public void AddToFriends(string userId, Action? callback) => Sequence(async me =>
    {
        if (userId == me || await ExistsAsync(Friend(me, userId)).ConfigureAwait(false))
        {
            throw new InvalidOperationException("There is nobody to ask: it is oneself or a friend already.");
        }
        if (await ExistsAsync(Requested(me, userId)).ConfigureAwait(false))
        {
            await AcceptAsync(me, userId).ConfigureAwait(false);
            return;
        }
        await Update(new Dictionary<string, object?>
        {
            [Requested(userId, me)] = 0,
            [Pending(me, userId)] = 0,
        }).ConfigureAwait(false);
        var name = (await owner.Ref(SocialPaths.UserFullName(me)).GetValueAsync().ConfigureAwait(false)).Value as string ?? "";
        push.SendPushNotification(new NotificationMessage { UserId = userId, Title = name, Body = RequestBody });
    }, callback, "The friend request");

    /// <summary>Takes a received request: the request and its mirror go, both friend entries come, in one update.</summary>
    public void AcceptFriend(string userId, Action? callback) => Sequence(me => AcceptAsync(me, userId), callback, "Accepting the friend request");

    /// <summary>Withdraws a sent request (both halves).</summary>
    public void CancelPendingFromFriend(string userId, Action? callback) => Sequence(me => Update(new Dictionary<string, object?>
    {
        [Requested(userId, me)] = null,
        [Pending(me, userId)] = null,
    }), callback, "Withdrawing the friend request");

    /// <summary>Declines a received request (both halves), so it leaves the list and its badge.</summary>
    public void DeclineFriend(string userId, Action? callback) => Sequence(me => Update(new Dictionary<string, object?>
    {
        [Requested(me, userId)] = null,
        [Pending(userId, me)] = null,
    }), callback, "Declining the friend request");

    /// <summary>Ends a friendship on both sides.</summary>
    public void RemoveFromFriend(string userId, Action? callback) => Sequence(me => Update(new Dictionary<string, object?>
    {
        [Friend(userId, me)] = null,
        [Friend(me, userId)] = null,
    }), callback, "Ending the friendship");

    /// <summary>True when the user is somebody else who is neither a friend nor asked nor asking; false when any read fails.</summary>
    public void CanAddToFriend(string userID, Action<bool>? callback) => Flag(async me =>
    {
        if (userID == me)
        {
            return false;
        }
        var found = await Task.WhenAll(ExistsAsync(Friend(me, userID)), ExistsAsync(Requested(me, userID)), ExistsAsync(Pending(me, userID))).ConfigureAwait(false);
        return !found.Any(exists => exists);
    }, callback, "The friendship test");

    public void IsInFriendsList(string userID, Action<bool>? callback) => Flag(me => ExistsAsync(Friend(me, userID)), callback, "The friend test");

    /// <summary>
    /// A page of the owner's friends, requests received or requests sent (by <see cref="UsersQuery.Type"/>), ordered by
    /// user id. Users whose record is gone are left out; an empty list gives no reply.
    /// </summary>
    public void GetFriendsAt(UsersQuery query)
    {
        var root = (FriendsTabState)query.Type switch
        {
            FriendsTabState.Requested => AppSettings.UserRequestedFriendsKey,
            FriendsTabState.Pending => AppSettings.UserPendingFriendsKey,
            _ => AppSettings.UserFriendsKey,
        };
        var reply = new UsersCallback { RequestID = query.RequestID, forward = query.forward };
        Replies.Run<UsersCallback>(reply, null, async r =>
        {
            var list = owner.Ref($"{root}/{Key(query.ownerID ?? "")}/{AppSettings.ContainerListKey}");
            var snapshot = await SocialPages.EndingAt(list, query.indexKey, SocialPages.Size(query.startIndex, query.endIndex, query.indexKey)).GetValueAsync().ConfigureAwait(false);
            var keys = snapshot.Children.Select(child => child.Key!).ToList();
            if (keys.Count == 0)
            {
                return;
            }
            var users = await SocialPages.ReadUsersAsync(owner, keys).ConfigureAwait(false);
            r.users = users.Where(user => !(query.forward && user.UserID == query.indexKey)).ToList();
            if (query.forward)
            {
                r.users.Reverse();
            }
            r.IsSuccess = true;
            Answer(query.callback, r);
        }, (r, e) =>
        {
            Replies.Log.Warning("The friends page could not be read: " + e.Message);
            SocialPages.HideLoading(owner);
            Answer(query.callback, r);
        });
    }

    /// <summary>
    /// Users whose first, last or full name begins with <paramref name="search"/> (case as typed), each once, never
    /// the signed-in user; at most a page per name. A text shorter than <see cref="MinimumSearchLength"/> finds nobody.
    /// Phone numbers are not searchable.
    /// </summary>
    public void SearchUsers(UsersQuery query, string search)
    {
        var reply = new UsersCallback { RequestID = query.RequestID, forward = query.forward };
        var text = search.Trim();
        Replies.Run(reply, query.callback, async r =>
        {
            var me = owner.RequireMe();
            if (text.Length < MinimumSearchLength)
            {
                r.IsSuccess = true;
                return;
            }
            var size = Math.Clamp(SocialPages.Size(query.startIndex, query.endIndex, query.indexKey), 1, MaximumSearchPage);
            var users = owner.Ref(AppSettings.RootUserKey);
            string[] fields = [AppSettings.UserFirstNameKey, AppSettings.UserLastNameKey, AppSettings.UserFullNameKey];
            var pages = await Task.WhenAll(fields.Select(field =>
                users.OrderByChild(field).StartAt(text).EndAt(text + "\uf8ff").LimitToFirst(size).GetValueAsync())).ConfigureAwait(false);
            var taken = new HashSet<string>(StringComparer.Ordinal);
            foreach (var child in pages.SelectMany(page => page.Children))
            {
                var key = child.Key!;
                if (key == query.indexKey || key == me || !taken.Add(key))
                {
                    continue;
                }
                try
                {
                    if (SocialJson.FromJson<User>(child.GetRawJsonValue()) is { } user)
                    {
                        user.UserID = key;
                        r.users.Add(user);
                    }
                }
                catch (System.Text.Json.JsonException e)
                {
                    Replies.Log.Warning($"The record of {key} was left out of the search: {e.Message}");
                }
            }
            if (!query.forward)
            {
                r.users.Reverse();
            }
            r.IsSuccess = true;
        }, (r, e) => Replies.Log.Warning("The user search failed: " + e.Message));
    }

    /// <summary>Replies with the number of friends as text; "0" when there are none.</summary>
    public void GetUserFriendsCount(string userID, Action<string>? callback)
    {
        var text = "";
        _ = Replies.Run(async () => text = SocialPages.CountText((await owner.Ref($"{AppSettings.UserFriendsKey}/{Key(userID)}/{AppSettings.ListCountKey}").GetValueAsync().ConfigureAwait(false)).Value),
            callback is null ? null : () =>
            {
                if (text.Length > 0)
                {
                    callback(text);
                }
            }, "The friends count");
    }

    private Task AcceptAsync(string me, string userId) => Update(new Dictionary<string, object?>
    {
        [Pending(userId, me)] = null,
        [Requested(me, userId)] = null,
        [Friend(userId, me)] = 0,
        [Friend(me, userId)] = 0,
    });

    private void Sequence(Func<string, Task> work, Action? callback, string what) =>
        Replies.Run<object?>(null, null, async _ =>
        {
            await work(owner.RequireMe()).ConfigureAwait(false);
            if (callback is not null)
            {
                Replies.Post(callback);
            }
        }, (_, e) =>
        {
            Replies.Log.Warning($"{what} failed: {e.Message}");
            SocialPages.HideLoading(owner);
        });

    private void Flag(Func<string, Task<bool>> test, Action<bool>? callback, string what)
    {
        var answer = false;
        _ = Replies.Run(async () => answer = await test(owner.RequireMe()).ConfigureAwait(false), callback is null ? null : () => callback(answer), what);
    }

    private void Answer(Action<UsersCallback>? callback, UsersCallback reply)
    {
        if (callback is not null)
        {
            Replies.Post(() => callback(reply));
        }
    }

    private Task Update(Dictionary<string, object?> paths) => owner.Ref("").Root.UpdateChildrenAsync(paths);

    private async Task<bool> ExistsAsync(string path) => (await owner.Ref(path).GetValueAsync().ConfigureAwait(false)).Exists;

    private static string Key(string id) =>
        SocialPaths.IsKey(id) ? id : throw new ArgumentException($"\"{id}\" is not a user id.", nameof(id));
}
