using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>The social tree's names that the server keeps, and small reads of it.</summary>
public static class SocialTree
{
    public const string Users = "Users";
    public const string UserPosts = "UserPosts";
    public const string FriendsPosts = "FriendsPosts";
    public const string UserFriends = "UserFriends";
    public const string UserRequestedFriends = "UserRequestedFriends";
    public const string UserPendingFriends = "UserPendingFriends";
    public const string UserMessages = "UserMessages";
    public const string UserMessagesList = "UserMessagesList";
    public const string UnreadMessages = "UnreadMessages";
    public const string AllPosts = "AllPosts";
    public const string PostLikes = "PostLikes";
    public const string PostComments = "PostComments";
    public const string UserMessagesGroups = "UserMessagesGroups";
    public const string List = "List";
    public const string Count = "Count";
    public const string Typing = "Typing";
    public const string Members = "Members";

    /// <summary>The list nodes whose <c>Count</c> is the number of children of the <c>List</c> beside it.</summary>
    public static readonly IReadOnlyList<string> CountedLists = [UserFriends, UserRequestedFriends, UserPendingFriends, PostLikes, PostComments];

    /// <summary>The lists that hang off a post: they go when the post goes.</summary>
    public static readonly IReadOnlyList<string> PostLists = [PostLikes, PostComments];

    public static DatabasePath Path(params string[] segments) =>
        DatabasePath.TryFromSegments(segments, out var path, out var error) ? path : throw new ArgumentException(error, nameof(segments));

    /// <summary>A whole number stored at the location, 0 when there is none.</summary>
    public static long WholeNumber(IUpkeepTransaction transaction, DatabasePath path) =>
        TreeNodes.TryGetLong(transaction.Read(path), out var number) ? number : 0;

    /// <summary>A counter's stored value: the number, or nothing at all for 0.</summary>
    public static JsonNode? CounterValue(long count) => count > 0 ? JsonValue.Create(count) : null;

    public static string? Text(JsonNode? record, string field) =>
        record is JsonObject fields && fields[field] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0 ? text : null;

    /// <summary>The two user ids of a two-person chat key ("a-b"); user ids have no '-'.</summary>
    public static bool TrySplitChatKey(string chatId, out string first, out string second)
    {
        var dash = chatId.IndexOf('-');
        first = dash > 0 ? chatId[..dash] : "";
        second = dash > 0 ? chatId[(dash + 1)..] : "";
        return first.Length > 0 && second.Length > 0 && !second.Contains('-') && first != second;
    }
}
