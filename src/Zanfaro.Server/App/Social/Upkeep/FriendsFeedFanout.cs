using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>
/// A new post joins the friends' news of each of its author's friends (<c>FriendsPosts/&lt;friend&gt;/List</c>) and
/// raises their new-post counter, once per friend and post. A post whose author is not its writer is not spread.
/// </summary>
public sealed class FriendsFeedFanout(ILogger<FriendsFeedFanout> logger) : IUpkeepTrigger
{
    public string Pattern => SocialTree.AllPosts + "/{postId}";

    public TriggerKinds On => TriggerKinds.Create;

    public void Apply(DatabaseTriggerEvent change, IUpkeepTransaction transaction)
    {
        var postId = change.Params["postId"];
        var owner = SocialTree.Text(transaction.Read(SocialTree.Path(SocialTree.AllPosts, postId)), "OwnerID");
        if (owner is null || (change.Author is { } author && author.Uid != owner))
        {
            logger.LogWarning("Post {PostId} names another author than its writer; it is not spread to friends", postId);
            return;
        }
        ShareWithFriends(transaction, owner, postId);
    }

    /// <summary>Adds the post to the news of each friend of <paramref name="owner"/> that does not hold it yet; answers how many.</summary>
    public static int ShareWithFriends(IUpkeepTransaction transaction, string owner, string postId)
    {
        var added = 0;
        foreach (var friend in transaction.ChildKeys(SocialTree.Path(SocialTree.UserFriends, owner, SocialTree.List)))
        {
            var news = SocialTree.Path(SocialTree.FriendsPosts, friend);
            var entry = news.Child(SocialTree.List).Child(postId);
            if (friend == owner || transaction.Exists(entry))
            {
                continue;
            }
            transaction.Set(entry, 0);
            transaction.Set(news.Child(SocialTree.Count), SocialTree.WholeNumber(transaction, news.Child(SocialTree.Count)) + 1);
            added++;
        }
        return added;
    }
}
