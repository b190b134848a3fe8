using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>
/// A deleted post takes along what hangs off it: its wall entries, its entries in every friends' news, its likes
/// and its comments, in one transaction.
/// </summary>
public sealed class PostDeleteCascade : IUpkeepTrigger
{
    public string Pattern => SocialTree.AllPosts + "/{postId}";

    public TriggerKinds On => TriggerKinds.Delete;

    public void Apply(DatabaseTriggerEvent change, IUpkeepTransaction transaction)
    {
        var postId = change.Params["postId"];
        foreach (var wall in new[] { SocialTree.Text(change.Before, "ToUserID"), SocialTree.Text(change.Before, "OwnerID") }.OfType<string>())
        {
            transaction.Set(SocialTree.Path(SocialTree.UserPosts, wall, postId), null);
        }
        // friends may have changed since the post was spread: look in every reader's news
        foreach (var reader in transaction.ChildKeys(SocialTree.Path(SocialTree.FriendsPosts)))
        {
            var entry = SocialTree.Path(SocialTree.FriendsPosts, reader, SocialTree.List, postId);
            if (transaction.Exists(entry))
            {
                transaction.Set(entry, null);
            }
        }
        foreach (var root in SocialTree.PostLists)
        {
            transaction.Set(SocialTree.Path(root, postId), null);
        }
    }
}
