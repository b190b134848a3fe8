/*
 * Builds database references to three per-user counters for callers to read or listen to, and
 * removes the friends' news counter of the current user.
 */
using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>The counters the tab bar's badges listen to, kept by the server; the own friends' news counter cleared.</summary>
internal sealed class CounterOperations(FirebaseController owner)
{
    public DatabaseReference RequestFriendCount(string userID) =>
        owner.Ref(AppSettings.UserRequestedFriendsKey + "/" + userID + "/" + AppSettings.ListCountKey);

    public DatabaseReference FriendFeedCount(string userID) =>
        owner.Ref(AppSettings.FriendsPostsKey + "/" + userID + "/" + AppSettings.ListCountKey);

    public DatabaseReference AllUnreadCount(string userID) =>
        owner.Ref(AppSettings.UnreadMessagesKey + "/" + userID + "/" + AppSettings.ListCountKey);

    public void ClearUnreadFriendsFeed()
    {
        // Without a database or a current user there is no counter to address, so the call ends
        // silently.
        if (owner.Database is null || owner.Me is not { } me)
        {
            return;
        }
        var counter = FriendFeedCount(me);
        // The node is deleted, not set to 0; the discarded task and null callback mean callers
        // never learn when it finishes.
        _ = owner.Replies.Run(() => counter.RemoveValueAsync(), null, "Clearing the friends' news counter");
    }
}
