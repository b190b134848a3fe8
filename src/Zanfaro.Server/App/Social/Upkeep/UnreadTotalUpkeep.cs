using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>
/// Keeps <c>UnreadMessages/&lt;uid&gt;/Count</c> at the sum of the per-chat counters beside it, after the server
/// raised one or the player cleared one on reading the chat.
/// </summary>
public sealed class UnreadTotalUpkeep : IUpkeepTrigger
{
    public string Pattern => SocialTree.UnreadMessages + "/{uid}/" + SocialTree.List + "/{chatId}";

    public TriggerKinds On => TriggerKinds.Write;

    public void Apply(DatabaseTriggerEvent change, IUpkeepTransaction transaction) =>
        Recount(transaction, change.Params["uid"]);

    public static void Recount(IUpkeepTransaction transaction, string uid)
    {
        var node = SocialTree.Path(SocialTree.UnreadMessages, uid);
        long total = 0;
        if (transaction.Read(node.Child(SocialTree.List)) is System.Text.Json.Nodes.JsonObject chats)
        {
            foreach (var (_, value) in chats)
            {
                if (TreeNodes.TryGetLong(value, out var unread) && unread > 0)
                {
                    total += unread;
                }
            }
        }
        transaction.Set(node.Child(SocialTree.Count), SocialTree.CounterValue(total));
    }
}
