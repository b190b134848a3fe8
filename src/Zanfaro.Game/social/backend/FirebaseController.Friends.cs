using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>Friends and friend requests; each pair is written in one update.</summary>
public sealed partial class FirebaseController
{
    private FriendOperations? friendOperations;

    private FriendOperations Friendships => friendOperations ??= new FriendOperations(this, push);

    /// <summary>Asks the user for friendship (accepts instead when they already asked); the callback runs when it is stored.</summary>
    public void AddToFriends(string userId, Action? callback) => Friendships.AddToFriends(userId, callback);

    /// <summary>Accepts the user's request; the callback runs when both sides are friends.</summary>
    public void AcceptFriend(string userId, Action? callback) => Friendships.AcceptFriend(userId, callback);

    /// <summary>Declines the user's request; the callback runs when it is gone from both sides.</summary>
    public void DeclineFriend(string userId, Action? callback) => Friendships.DeclineFriend(userId, callback);

    /// <summary>Withdraws the request sent to the user; the callback runs when it is gone from both sides.</summary>
    public void CancelPendingFromFriend(string userId, Action? callback) => Friendships.CancelPendingFromFriend(userId, callback);

    /// <summary>Ends the friendship; the callback runs when it is gone from both sides.</summary>
    public void RemoveFromFriend(string userId, Action? callback) => Friendships.RemoveFromFriend(userId, callback);

    public void CanAddToFriend(string userID, Action<bool>? callback) => Friendships.CanAddToFriend(userID, callback);

    public void IsInFriendsList(string userID, Action<bool>? callback) => Friendships.IsInFriendsList(userID, callback);

    public void GetFriendsAt(UsersQuery friendQuery) => Friendships.GetFriendsAt(friendQuery);

    public void SearchUsers(UsersQuery userQuery, string search) => Friendships.SearchUsers(userQuery, search);

    public void GetUserFriendsCount(string userID, Action<string>? callback) => Friendships.GetUserFriendsCount(userID, callback);

    public DatabaseReference GetFriendReferece(string userID) => Ref(FriendOperations.Friend(RequireMe(), userID));

    public DatabaseReference GetRequestFriendReferece(string userID) => Ref(FriendOperations.Requested(RequireMe(), userID));

    public DatabaseReference GetPendingFriendReferece(string userID) => Ref(FriendOperations.Pending(RequireMe(), userID));

    public DatabaseReference GetFriendCountReferece(string userID) =>
        Ref(AppSettings.UserFriendsKey + "/" + userID + "/" + AppSettings.ListCountKey);

    public DatabaseReference GetPendingFriendCountReferece(string userID) =>
        Ref(AppSettings.UserPendingFriendsKey + "/" + userID + "/" + AppSettings.ListCountKey);
}
