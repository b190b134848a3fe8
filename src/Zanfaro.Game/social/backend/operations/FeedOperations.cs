using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>
/// Posts (<c>AllPosts</c>), walls (<c>UserPosts</c>), the friends' news the server fills (<c>FriendsPosts</c>) and
/// likes (<c>PostLikes</c>). Every feed is ordered by post key, which is publication order on the server;
/// <see cref="Feed.DateCreated"/> is only shown.
/// </summary>
internal sealed class FeedOperations(FirebaseController owner)
{
    public const string ShareFunction = "SharePostWithFriends";

    private ReplyRunner Replies => owner.Replies;

    /// <summary>Stores the post and its wall entry in one update, so neither stays without the other.</summary>
    public void AddNewPost(Feed feed, Action<FeedUploadCallback>? callback) =>
        Replies.Run(new FeedUploadCallback(), callback, async reply =>
        {
            var me = owner.RequireMe();
            var key = owner.Ref(AppSettings.AllPostsKey).Push().Key!;
            feed.Key = key;
            if (feed.OwnerID.Length == 0)
            {
                feed.OwnerID = me;
            }
            if (feed.ToUserID.Length == 0)
            {
                feed.ToUserID = me;
            }
            await owner.Ref("").Root.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                [Post(key)] = SocialJson.ToNode(feed),
                [$"{AppSettings.UserPostsKey}/{Key(feed.ToUserID)}/{key}"] = 0,
            }).ConfigureAwait(false);
            Replies.Log.Info("Upload to my feed complete");
            reply.IsComplete = true;
            reply.IsSuccess = true;
        }, (reply, e) =>
        {
            Replies.Log.Warning("The post was not published: " + e.Message);
            reply.IsComplete = true;
        });

    /// <summary>A page of a user's wall.</summary>
    public void GetFeedsAt(FeedQuery query) => ListedPage(query, () => $"{AppSettings.UserPostsKey}/{Key(query.ownerID ?? "")}");

    /// <summary>A page of the reader's friends' news.</summary>
    public void GetFriendsFeedsAt(FeedQuery query) =>
        ListedPage(query, () => $"{AppSettings.FriendsPostsKey}/{Key(query.ownerID ?? "")}/{AppSettings.ContainerListKey}");

    /// <summary>A page of every post.</summary>
    public void GetWorldFeedsAt(FeedQuery query) => Page(query, async () =>
    {
        var size = SocialPages.Size(query.startIndex, query.endIndex, query.indexKey);
        var snapshot = await SocialPages.EndingAt(owner.Ref(AppSettings.AllPostsKey), query.indexKey, size).GetValueAsync().ConfigureAwait(false);
        var posts = new List<(string, Feed)>();
        foreach (var child in snapshot.Children)
        {
            try
            {
                if (SocialJson.FromJson<Feed>(child.GetRawJsonValue()) is { } feed)
                {
                    posts.Add((child.Key!, feed));
                }
            }
            catch (System.Text.Json.JsonException e)
            {
                Replies.Log.Warning($"Post {child.Key} was left out of the page: {e.Message}");
            }
        }
        return posts;
    });

    public void LikPost(string postID, Action<bool>? callback) => Flag(() => owner.Ref(Like(postID)).SetValueAsync(0), callback, "The like");

    public void UnLikPost(string postID, Action<bool>? callback) => Flag(() => owner.Ref(Like(postID)).RemoveValueAsync(), callback, "Taking the like back");

    public void IsLikedPost(string postID, Action<bool>? callback)
    {
        var liked = false;
        _ = Replies.Run(async () => liked = (await owner.Ref(Like(postID)).GetValueAsync().ConfigureAwait(false)).Exists,
            callback is null ? null : () => callback(liked), "The like test");
    }

    /// <summary>Replies with the like count as text, "0" for a post nobody likes.</summary>
    public void GetPostLikesCount(string postID, Action<string>? callback) =>
        Count(() => $"{AppSettings.PostLikesKey}/{Key(postID)}/{AppSettings.ListCountKey}", callback, "The like count");

    /// <summary>Replies with the comment count as text, "0" for a post without comments.</summary>
    public void GetPostCommentsCount(string postID, Action<string>? callback) =>
        Count(() => $"{AppSettings.PostCommentsKey}/{Key(postID)}/{AppSettings.ListCountKey}", callback, "The comment count");

    /// <summary>The users who like the post, in id order; no reply when nobody does.</summary>
    public void GetUsersWhoLikePost(string postID, Action<List<User>>? callback)
    {
        List<User>? users = null;
        _ = Replies.Run(async () =>
        {
            var snapshot = await owner.Ref($"{AppSettings.PostLikesKey}/{Key(postID)}/{AppSettings.ContainerListKey}").GetValueAsync().ConfigureAwait(false);
            var ids = snapshot.Children.Select(child => child.Key!).ToList();
            if (ids.Count > 0)
            {
                users = await SocialPages.ReadUsersAsync(owner, ids).ConfigureAwait(false);
            }
        }, () =>
        {
            if (users is null)
            {
                AppManager.VIEW_CONTROLLER?.HideLoading();
                return;
            }
            callback?.Invoke(users);
        }, "The likers read");
    }

    /// <summary>Deletes the post (the rules let only its author); the server removes what hangs off it. The callback runs when done.</summary>
    public void RemovePost(string postId, Action? callback) =>
        _ = Replies.Run(() => owner.Ref(Post(postId)).RemoveValueAsync(), callback, "Deleting the post");

    /// <summary>Asks the server to add the own post to the friends' news (the server acts only for the caller).</summary>
    public void SharePostWithFriends(string userId, string postId)
    {
        Replies.Log.Info("SharePostWithFriends " + userId + " " + postId);
        _ = Task.Run(async () =>
        {
            try
            {
                await owner.Callable(ShareFunction).CallAsync(new JsonObject { ["_userId"] = userId, ["_postId"] = postId }).ConfigureAwait(false);
                Replies.Log.Info("Success SharePostWithFriends");
            }
            catch (Exception e)
            {
                Replies.Log.Warning("Failed SharePostWithFriends " + e);
            }
        });
    }

    public static string Post(string postId) => $"{AppSettings.AllPostsKey}/{Key(postId)}";

    private string Like(string postID) => $"{AppSettings.PostLikesKey}/{Key(postID)}/{AppSettings.ContainerListKey}/{owner.RequireMe()}";

    /// <summary>A page of a list of post keys, each read from <c>AllPosts</c>; posts that are gone are left out.</summary>
    private void ListedPage(FeedQuery query, Func<string> listPath) => Page(query, async () =>
    {
        var size = SocialPages.Size(query.startIndex, query.endIndex, query.indexKey);
        var snapshot = await SocialPages.EndingAt(owner.Ref(listPath()), query.indexKey, size).GetValueAsync().ConfigureAwait(false);
        var keys = snapshot.Children.Select(child => child.Key!).Where(SocialPaths.IsKey).ToList();
        if (keys.Count == 0)
        {
            return [];
        }
        return await SocialPages.ReadAllAsync<Feed>(owner, keys.Select(key => (key, Post(key))).ToList()).ConfigureAwait(false);
    });

    /// <summary>
    /// Runs a page read whose posts come in key order: newest first when <see cref="FeedQuery.forward"/>, else oldest
    /// first; with <c>forward</c> the anchor post is left out. No posts, no reply; a failed read replies a failure.
    /// </summary>
    private void Page(FeedQuery query, Func<Task<List<(string Key, Feed Record)>>> read)
    {
        var reply = new FeedCallback { forward = query.forward };
        Replies.Run<FeedCallback>(reply, null, async r =>
        {
            var posts = await read().ConfigureAwait(false);
            if (posts.Count == 0)
            {
                return;
            }
            foreach (var (key, feed) in posts)
            {
                feed.Key = key;
                if (!(query.forward && key == query.indexKey))
                {
                    r.feeds.Add(feed);
                }
            }
            if (query.forward)
            {
                r.feeds.Reverse();
            }
            r.IsSuccess = true;
            Answer(query.callback, r);
        }, (r, e) =>
        {
            Replies.Log.Warning("The feed page could not be read: " + e.Message);
            SocialPages.HideLoading(owner);
            Answer(query.callback, r);
        });
    }

    private void Answer(Action<FeedCallback>? callback, FeedCallback reply)
    {
        if (callback is not null)
        {
            Replies.Post(() => callback(reply));
        }
    }

    private void Flag(Func<Task> write, Action<bool>? callback, string what)
    {
        var done = false;
        _ = Replies.Run(async () =>
        {
            await write().ConfigureAwait(false);
            done = true;
        }, callback is null ? null : () => callback(done), what);
    }

    private void Count(Func<string> path, Action<string>? callback, string what)
    {
        string? text = null;
        _ = Replies.Run(async () => text = SocialPages.CountText((await owner.Ref(path()).GetValueAsync().ConfigureAwait(false)).Value),
            callback is null ? null : () =>
            {
                if (text is not null)
                {
                    callback(text);
                }
            }, what);
    }

    private static string Key(string id) =>
        SocialPaths.IsKey(id) ? id : throw new ArgumentException($"\"{id}\" is not a database key.", nameof(id));
}
