using System.Text.Json;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Outbox;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>Who belongs to a chat, as the server trusts it.</summary>
public static class ChatMembers
{
    /// <summary>
    /// A two-person chat's members are the two ids of its key, as the access rules see them. A group's are the keys
    /// of its <c>Members</c> map (entries set to true), or, for a record without one, the ids of its <c>Users</c> list.
    /// </summary>
    public static IReadOnlyList<string> Of(IUpkeepTransaction transaction, string chatId)
    {
        var members = new List<string>();
        if (SocialTree.TrySplitChatKey(chatId, out var first, out var second))
        {
            members.AddRange([first, second]);
        }
        else if (transaction.Read(SocialTree.Path(SocialTree.UserMessagesGroups, chatId)) is JsonObject record)
        {
            if (record[SocialTree.Members] is JsonObject map)
            {
                members.AddRange(map.Where(member => member.Value?.GetValueKind() == JsonValueKind.True).Select(member => member.Key));
            }
            else if (record[SocialTree.Users] is JsonObject list)
            {
                members.AddRange(list.Select(entry => SocialTree.Text(list, entry.Key)).OfType<string>());
            }
        }
        // keys of a path segment only: anything else is not a user id
        return members.Where(IsKey).Distinct(StringComparer.Ordinal).ToList();
    }

    private static bool IsKey(string id) =>
        id.Length is > 0 and <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or ':');
}
