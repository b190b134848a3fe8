namespace Zanfaro.Server.App.Social;

/// <summary>The social network's database and storage names, as the app's settings give them.</summary>
public static class SocialPaths
{
    public const string Settings = "SocialSettings";
    public const string Users = "Users";
    public const string FullName = "FullName";
    public const string DeviceTokens = "DeviceTokens";
    public const string AllPosts = "AllPosts";
    public const string FriendsPosts = "FriendsPosts";
    public const string UserFriends = "UserFriends";
    public const string UserRequestedFriends = "UserRequestedFriends";
    public const string UserMessages = "UserMessages";
    public const string UserMessagesList = "UserMessagesList";
    public const string UserMessagesGroups = "UserMessagesGroups";
    public const string UserCallList = "UserCallList";
    public const string List = "List";
    public const string Count = "Count";
    public const string Members = "Members";

    /// <summary>Each player's block list: <c>Blocks/&lt;uid&gt;/&lt;blocked&gt;</c> = true.</summary>
    public const string Blocks = "Blocks";
    public const string VideoURL = "VideoURL";
    public const string FeedVideoFolder = "Feeds/Video/";
    public const string ConvertedVideoSuffix = ".mp4";

    /// <summary>Where a video conversion's outcome is kept for the post's author: <c>VideoConversions/&lt;postId&gt;</c>.</summary>
    public const string VideoConversions = "VideoConversions";

    /// <summary>The server's own map from a push token to the one account it is registered under (read by nobody else).</summary>
    public const string DeviceTokenOwners = "DeviceTokenOwners";

    /// <summary>The chat key of two users: both ids in ordinal order joined by "-", the same on every machine and culture.</summary>
    public static string ChatKey(string first, string second) =>
        string.CompareOrdinal(first, second) <= 0 ? first + "-" + second : second + "-" + first;
}
