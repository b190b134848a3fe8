namespace SocialApp;

/// <summary>The reply with a user's last activity (milliseconds since 1970, as decimal text).</summary>
public sealed class CallbackGetUserActivity
{
    public bool IsSuccess;
    public string? ErrorMessage;
    public string? Data;
}

/// <summary>The reply with the server's time (milliseconds since 1970, as decimal text).</summary>
public sealed class CallbackGetServerTimestamp
{
    public bool IsSuccess;
    public string? ErrorMessage;
    public string? Data;
}

/// <summary>The reply of the presence heartbeat.</summary>
public sealed class CallbackSetUserActivity
{
    public bool IsSuccess;
    public string? ErrorMessage;
}

/// <summary>The reply of a call offer.</summary>
public sealed class CallbackMakeCallMessage
{
    public bool IsSuccess;
}
