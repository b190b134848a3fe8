namespace SocialApp;

/// <summary>One chat message or post comment, stored under a push key of a <c>List</c>.</summary>
public sealed class Message
{
    /// <summary>Written as "" and filled from the node key when read.</summary>
    public string Key = "";

    public string BodyTXT = "";

    public string DateCreated = "";

    /// <summary>The sender.</summary>
    public string UserID = "";

    /// <summary>The sender's name at sending time ("Unknown" when it could not be read).</summary>
    public string FullName = "";

    /// <summary>The chat key of a two-person chat, the id of a group, or the post id of a comment.</summary>
    public string TargetId = "";

    public ContentMessageType Type;

    /// <summary>Always present; empty address and zero sizes for a text message.</summary>
    public MediaMessageDetaill MediaInfo = new();
}
