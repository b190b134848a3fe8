using System.Text.Json.Nodes;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social.Chats;

/// <summary>
/// Keeps a group chat record's member list (<c>Users</c>, the record's own shape) in step with its member map
/// (<c>Members/&lt;uid&gt;</c>), which players change one entry at a time: members keep their places, new members follow.
/// </summary>
public sealed class GroupMembersMirror(SocialData data) : IDatabaseTrigger
{
    public string Pattern => SocialPaths.UserMessagesGroups + "/{chatId}/" + SocialPaths.Members;

    public TriggerKinds On => TriggerKinds.Write;

    public async Task HandleAsync(DatabaseTriggerEvent change, CancellationToken cancellationToken)
    {
        var chat = $"{SocialPaths.UserMessagesGroups}/{change.Params["chatId"]}";
        if (await data.ReadAsync(chat, cancellationToken).ConfigureAwait(false) is not JsonObject record)
        {
            return;
        }
        var members = record[SocialPaths.Members] is JsonObject map
            ? map.Where(entry => SocialCall.IsTrue(entry.Value)).Select(entry => entry.Key).ToHashSet(StringComparer.Ordinal)
            : [];
        var listed = record["Users"] switch
        {
            JsonObject users => users.OrderBy(entry => int.TryParse(entry.Key, out var i) ? i : int.MaxValue).Select(entry => (string?)entry.Value).ToList(),
            JsonArray users => users.Select(user => (string?)user).ToList(),
            _ => [],
        };
        var kept = listed.OfType<string>().Where(members.Contains).Distinct(StringComparer.Ordinal).ToList();
        var mirror = kept.Concat(members.Except(kept).Order(StringComparer.Ordinal)).ToList();
        if (mirror.SequenceEqual(listed.OfType<string>()) && mirror.Count == listed.Count)
        {
            return;
        }
        await data.SetAsync(chat + "/Users", mirror.Count == 0 ? null : new JsonArray([.. mirror.Select(uid => (JsonNode?)uid)]), cancellationToken).ConfigureAwait(false);
    }
}
