using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>
/// Keeps a group record's <c>Users</c> list in step with its member map: members who left drop out, new members
/// join at the end, the others keep their places. A new member finds the group at the top of their chat list; a
/// member who left has no unread messages of the group any more.
/// </summary>
public sealed class GroupMembersMirror : IUpkeepTrigger
{
    public string Pattern => SocialTree.UserMessagesGroups + "/{chatId}/" + SocialTree.Members + "/{uid}";

    public TriggerKinds On => TriggerKinds.Write;

    public void Apply(DatabaseTriggerEvent change, IUpkeepTransaction transaction)
    {
        var chatId = change.Params["chatId"];
        var record = SocialTree.Path(SocialTree.UserMessagesGroups, chatId);
        if (transaction.Read(record) is not JsonObject group)
        {
            return;
        }
        var members = (group[SocialTree.Members] as JsonObject)?
            .Where(member => member.Value?.GetValueKind() == JsonValueKind.True).Select(member => member.Key).ToHashSet(StringComparer.Ordinal) ?? [];
        var listed = (group[SocialTree.Users] as JsonObject)?
            .OrderBy(entry => int.TryParse(entry.Key, out var index) ? index : int.MaxValue)
            .Select(entry => SocialTree.Text(group[SocialTree.Users], entry.Key)).OfType<string>().ToList() ?? [];
        var kept = listed.Where(members.Contains).Distinct(StringComparer.Ordinal).ToList();
        kept.AddRange(members.Where(member => !kept.Contains(member)).Order(StringComparer.Ordinal));
        var users = new JsonObject();
        for (var i = 0; i < kept.Count; i++)
        {
            users[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = kept[i];
        }
        transaction.Set(record.Child(SocialTree.Users), users.Count == 0 ? null : users);
        var uid = change.Params["uid"];
        if (!members.Contains(uid))
        {
            transaction.Set(SocialTree.Path(SocialTree.UnreadMessages, uid, SocialTree.List, chatId), null);
        }
        else if (change.Kind == TriggerKinds.Create)
        {
            ChatMessageUpkeep.MoveToTop(transaction, uid, chatId, transaction.NewPushKey());
        }
    }
}
