using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>The counters the tab bar's badges listen to, kept by the server.</summary>
public sealed partial class FirebaseController
{
    public DatabaseReference GetRequestFriendCountReferece(string userID) =>
        Ref(AppSettings.UserRequestedFriendsKey + "/" + userID + "/" + AppSettings.ListCountKey);

    public DatabaseReference GetFriendFeedCountReferece(string userID) =>
        Ref(AppSettings.FriendsPostsKey + "/" + userID + "/" + AppSettings.ListCountKey);

    public DatabaseReference GetAllUnreadCountReferece(string userID) =>
        Ref(AppSettings.UnreadMessagesKey + "/" + userID + "/" + AppSettings.ListCountKey);

    /// <summary>Deletes the own counter of friends' posts not yet seen.</summary>
    public void ClearUnreadFriendsFeed()
    {
        if (Database is null || Me is not { } me)
        {
            return;
        }
        var counter = GetFriendFeedCountReferece(me);
        _ = Replies.Run(() => counter.RemoveValueAsync(), null, "Clearing the friends' news counter");
    }
}
