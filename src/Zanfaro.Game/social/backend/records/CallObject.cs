namespace SocialApp;

/// <summary>One call offer, stored at <c>UserCallList/&lt;callee&gt;/&lt;push&gt;</c>.</summary>
public sealed class CallObject
{
    /// <summary>The chat key of caller and callee.</summary>
    public string CallID = "";

    /// <summary>The caller.</summary>
    public string UserID = "";

    /// <summary>The callee.</summary>
    public string TargetID = "";

    /// <summary>Server time of the offer in milliseconds, as decimal text.</summary>
    public string CreateTimeStamp = "";

    /// <summary>The offer's own push key.</summary>
    public string DataKey = "";

    public CallType CallType;

    /// <summary>True while the offer stands.</summary>
    public bool IsActive = true;

    /// <summary>Set when the callee is already in a call.</summary>
    public bool IsBisy;

    /// <summary>Set when the callee answers.</summary>
    public bool HasAnswer;
}
