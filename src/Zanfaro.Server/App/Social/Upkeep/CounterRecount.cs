using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>One counter the recount set right: where, what it held, what it holds now (null: none).</summary>
public sealed record CounterFix(string Path, JsonNode? Was, JsonNode? Now);

/// <summary>
/// Counts every counter of the social tree again from the data, in one transaction: each list's <c>Count</c> from
/// its <c>List</c>, each unread total from the per-chat counters. The friends' news counter counts posts since the
/// reader last looked, which the data does not hold: it is only cut down to the posts the news still lists.
/// </summary>
public static class CounterRecount
{
    public static (int Checked, List<CounterFix> Fixed) Run(IUpkeepTransaction transaction)
    {
        var fixes = new List<CounterFix>();
        var checkedCount = 0;
        void Keep(DatabasePath path, JsonNode? value)
        {
            checkedCount++;
            var was = transaction.Read(path);
            if (!JsonNode.DeepEquals(was, value))
            {
                transaction.Set(path, value);
                fixes.Add(new CounterFix(path.ToString(), was, value));
            }
        }

        foreach (var root in SocialTree.CountedLists)
        {
            foreach (var owner in transaction.ChildKeys(SocialTree.Path(root)))
            {
                var node = SocialTree.Path(root, owner);
                if (SocialTree.PostLists.Contains(root) && !transaction.Exists(SocialTree.Path(SocialTree.AllPosts, owner)))
                {
                    // what hung off a post that is gone
                    checkedCount++;
                    fixes.Add(new CounterFix(node.ToString(), transaction.Read(node.Child(SocialTree.Count)), null));
                    transaction.Set(node, null);
                    continue;
                }
                Keep(node.Child(SocialTree.Count), SocialTree.CounterValue(transaction.CountChildren(node.Child(SocialTree.List))));
            }
        }
        foreach (var uid in transaction.ChildKeys(SocialTree.Path(SocialTree.UnreadMessages)))
        {
            long total = 0;
            if (transaction.Read(SocialTree.Path(SocialTree.UnreadMessages, uid, SocialTree.List)) is JsonObject chats)
            {
                total = chats.Sum(chat => TreeNodes.TryGetLong(chat.Value, out var unread) && unread > 0 ? unread : 0);
            }
            Keep(SocialTree.Path(SocialTree.UnreadMessages, uid, SocialTree.Count), SocialTree.CounterValue(total));
        }
        foreach (var reader in transaction.ChildKeys(SocialTree.Path(SocialTree.FriendsPosts)))
        {
            var count = SocialTree.Path(SocialTree.FriendsPosts, reader, SocialTree.Count);
            var listed = transaction.CountChildren(SocialTree.Path(SocialTree.FriendsPosts, reader, SocialTree.List));
            var held = transaction.Read(count);
            if (held is null)
            {
                continue;
            }
            var kept = TreeNodes.TryGetLong(held, out var number) ? Math.Clamp(number, 0, listed) : 0;
            Keep(count, SocialTree.CounterValue(kept));
        }
        return (checkedCount, fixes);
    }
}
