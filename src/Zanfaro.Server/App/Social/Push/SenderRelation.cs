using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Queries;

namespace Zanfaro.Server.App.Social.Push;

/// <summary>How a push's sender stands to its receiver: what lets one player notify another, and the group names they share.</summary>
public sealed record SenderStanding(bool Related, IReadOnlyList<string> SharedGroupNames);

/// <summary>
/// A player may notify another who is a friend, whom they have just asked for friendship, whom they wrote to last
/// in their two-person chat, or who shares a group chat with them; never one who blocked them.
/// </summary>
public sealed class SenderRelation(SocialData data)
{
    /// <summary>Chats of the sender's list looked at for shared groups.</summary>
    public const int MaxChatsExamined = 500;

    public async Task<SenderStanding> OfAsync(string sender, string receiver, CancellationToken cancellationToken)
    {
        if (sender == receiver || await data.ExistsAsync($"{SocialPaths.Blocks}/{receiver}/{sender}", cancellationToken).ConfigureAwait(false))
        {
            return new SenderStanding(false, []);
        }
        var groups = await SharedGroupsAsync(sender, receiver, cancellationToken).ConfigureAwait(false);
        var related = groups.Count > 0
            || await data.ExistsAsync($"{SocialPaths.UserFriends}/{receiver}/{SocialPaths.List}/{sender}", cancellationToken).ConfigureAwait(false)
            || await data.ExistsAsync($"{SocialPaths.UserRequestedFriends}/{receiver}/{SocialPaths.List}/{sender}", cancellationToken).ConfigureAwait(false)
            || await WroteLastAsync(sender, receiver, cancellationToken).ConfigureAwait(false);
        return new SenderStanding(related, [.. groups.Values]);
    }

    private async Task<bool> WroteLastAsync(string sender, string receiver, CancellationToken cancellationToken)
    {
        var chat = SocialPaths.ChatKey(sender, receiver);
        var last = await data.ReadAsync($"{SocialPaths.UserMessages}/{chat}/{SocialPaths.List}", cancellationToken,
            new QueryParameters { Order = QueryOrder.Key, LimitToLast = 1 }).ConfigureAwait(false);
        return last is JsonObject messages && messages.Any(m => m.Value is JsonObject message && (string?)message["UserID"] == sender);
    }

    /// <summary>Group chats of the sender's chat list that both are members of, by chat id, with their names.</summary>
    private async Task<Dictionary<string, string>> SharedGroupsAsync(string sender, string receiver, CancellationToken cancellationToken)
    {
        var shared = new Dictionary<string, string>(StringComparer.Ordinal);
        if (await data.ReadAsync($"{SocialPaths.UserMessagesList}/{sender}", cancellationToken).ConfigureAwait(false) is not JsonObject list)
        {
            return shared;
        }
        var chats = list.Select(entry => entry.Value is JsonValue v && v.TryGetValue<string>(out var id) ? id : null)
            .OfType<string>().Where(id => SocialCall.IsKey(id) && !shared.ContainsKey(id)).Distinct(StringComparer.Ordinal).Take(MaxChatsExamined);
        foreach (var chat in chats)
        {
            var members = $"{SocialPaths.UserMessagesGroups}/{chat}/{SocialPaths.Members}/";
            if (SocialCall.IsTrue(await data.ReadAsync(members + sender, cancellationToken).ConfigureAwait(false))
                && SocialCall.IsTrue(await data.ReadAsync(members + receiver, cancellationToken).ConfigureAwait(false)))
            {
                shared[chat] = await data.TextAsync($"{SocialPaths.UserMessagesGroups}/{chat}/ChatName", cancellationToken).ConfigureAwait(false) ?? "";
            }
        }
        return shared;
    }
}
