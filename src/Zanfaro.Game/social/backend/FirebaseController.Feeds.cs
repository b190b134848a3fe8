/*
 * Gives the social screens their entry point for posts, feeds and likes. Calls are forwarded to
 * one FeedOperations, created on first use, and results come back through the caller's callback or
 * query object. The like counter's location is the exception: its path is built here.
 */
using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>Posts, the three feeds and likes.</summary>
public sealed partial class FirebaseController
{
    private FeedOperations? feedOperations;

    private FeedOperations Feeds => feedOperations ??= new FeedOperations(this);

    /// <summary>Publishes the post with its wall entry in one update; <see cref="Feed.Key"/> is set to the new post id.</summary>
    public void AddNewPost(Feed feed, Action<FeedUploadCallback>? callback) => Feeds.AddNewPost(feed, callback);

    public void GetFeedsAt(FeedQuery feedQuery) => Feeds.GetFeedsAt(feedQuery);

    public void GetFriendsFeedsAt(FeedQuery feedQuery) => Feeds.GetFriendsFeedsAt(feedQuery);

    public void GetWorldFeedsAt(FeedQuery feedQuery) => Feeds.GetWorldFeedsAt(feedQuery);

    public void LikPost(string postID, Action<bool>? callback) => Feeds.LikPost(postID, callback);

    public void UnLikPost(string postID, Action<bool>? callback) => Feeds.UnLikPost(postID, callback);

    public void IsLikedPost(string postID, Action<bool>? callback) => Feeds.IsLikedPost(postID, callback);

    public void GetPostLikesCount(string postID, Action<string>? callback) => Feeds.GetPostLikesCount(postID, callback);

    /// <summary>
    /// For callers that follow the count as it changes, while GetPostLikesCount delivers it to a
    /// callback. For post "p1" the path is PostLikesKey, "p1" and ListCountKey joined by slashes;
    /// it holds no user id, so it is the same for each player.
    /// </summary>
    public DatabaseReference GetPostLikesCountReferense(string postID) =>
        Ref(AppSettings.PostLikesKey + "/" + postID + "/" + AppSettings.ListCountKey);

    public void GetUsersWhoLikePost(string postID, Action<List<User>>? callback) => Feeds.GetUsersWhoLikePost(postID, callback);

    public void GetPostCommentsCount(string postID, Action<string>? callback) => Feeds.GetPostCommentsCount(postID, callback);

    public void RemovePost(string postId, Action? callback) => Feeds.RemovePost(postId, callback);

    public void SharePostWithFriends(string userId, string postId) => Feeds.SharePostWithFriends(userId, postId);
}
