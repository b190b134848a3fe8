using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>
/// Keeps <c>&lt;root&gt;/&lt;owner&gt;/Count</c> at the number of children of the <c>List</c> beside it (friends,
/// requests received and sent, likes, comments), counted in the transaction of each change so concurrent
/// writers cannot lose one. No children, no <c>Count</c>. Likes and comments of a post that is gone are removed.
/// </summary>
public sealed class ListCountUpkeep(string root) : IUpkeepTrigger
{
    public string Pattern { get; } = root + "/{owner}/" + SocialTree.List + "/{member}";

    public TriggerKinds On => TriggerKinds.Create | TriggerKinds.Delete;

    public void Apply(DatabaseTriggerEvent change, IUpkeepTransaction transaction)
    {
        var owner = change.Params["owner"];
        var node = SocialTree.Path(root, owner);
        if (SocialTree.PostLists.Contains(root) && !transaction.Exists(SocialTree.Path(SocialTree.AllPosts, owner)))
        {
            transaction.Set(node, null);
            return;
        }
        transaction.Set(node.Child(SocialTree.Count), SocialTree.CounterValue(transaction.CountChildren(node.Child(SocialTree.List))));
    }
}
