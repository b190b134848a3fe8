namespace SocialApp;

/// <summary>One page of a feed.</summary>
public sealed class FeedQuery
{
    public int startIndex;
    public int endIndex;
    public Action<FeedCallback>? callback;
    public bool forward;
    public string? indexKey;
    public string? ownerID;
}

public sealed class FeedCallback
{
    public List<Feed> feeds = [];
    public bool forward;
    public bool IsSuccess;
}

/// <summary>One page of users.</summary>
public sealed class UsersQuery
{
    public int startIndex;
    public int endIndex;
    public Action<UsersCallback>? callback;
    public bool forward;
    public string? indexKey;
    public string? ownerID;

    /// <summary>A <see cref="FriendsTabState"/> as a number.</summary>
    public int Type;
    public int RequestID;
}

public sealed class UsersCallback
{
    public List<User> users = [];
    public bool forward;
    public bool IsSuccess;

    /// <summary>Copied from the query.</summary>
    public int RequestID;
}

/// <summary>One page of the chat list.</summary>
public sealed class MessageListQuery
{
    public int startIndex;
    public int endIndex;
    public Action<MessageListCallback>? callback;
    public bool forward;
    public string? indexKey;
    public string? ownerID;
}

public sealed class MessageListCallback
{
    /// <summary>Chat keys.</summary>
    public List<string> usersIds = [];
    public bool forward;
    public bool IsSuccess;
}

/// <summary>One page of messages or comments.</summary>
public sealed class MessagesQuery
{
    public int startIndex;
    public int endIndex;
    public Action<MessagesCallback>? callback;
    public bool forward;
    public string? indexKey;

    /// <summary>The other user, the group chat id or the post id.</summary>
    public string? UserId;
}

public sealed class MessagesCallback
{
    public List<Message> messages = [];
    public bool forward;
    public bool IsSuccess;
}
