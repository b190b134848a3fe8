namespace SocialApp;

/// <summary>A push to one user, sent through the server's "SendFCM" function.</summary>
public sealed class NotificationMessage
{
    /// <summary>Not used: the server looks the user's devices up itself.</summary>
    public string? UserToken;
    public string? Title;
    public string? Body;
    public string? UserId;
}

/// <summary>The reply of chat record operations.</summary>
public sealed class ChatInfoMessage
{
    public bool IsSuccess;
    public MessageGroupInfo? Info;
}

/// <summary>What a popup shows, and what runs when it is closed.</summary>
public sealed class PopupMessage
{
    public string? Title;
    public string? Message;
    public Action? Callback;
}
