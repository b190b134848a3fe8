namespace SocialApp;

/// <summary>One chat, stored at <c>UserMessagesGroups/&lt;chatId&gt;</c>.</summary>
public sealed class MessageGroupInfo
{
    /// <summary>The chat key of a two-person chat, or a new lower-case hyphenated identifier for a group.</summary>
    public string ChatID = "";

    /// <summary>The group's name; empty for a two-person chat.</summary>
    public string ChatName = "";

    /// <summary>Member user ids (stored as the children "0", "1", …).</summary>
    public List<string> Users = [];

    public MessageType Type;
}
