/*
 * Gives the social screens one entry point for chat data and leaves the work to a single
 * ChatOperations. The methods that return a DatabaseReference build a path and wrap it with Ref,
 * for callers that listen to changes themselves. The others forward their query, message or
 * callback. Two-person chats are addressed by a key made from both user ids, groups by their chat
 * id and comments by their post id.
 */
using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>Chats, group records, the chat list, typing marks, unread counters and post comments.</summary>
public sealed partial class FirebaseController
{
    private ChatOperations? chatOperations;

    /// <summary>
    /// Created on first use and then kept, so the chat calls of this controller share one instance
    /// and whatever state it holds.
    /// </summary>
    private ChatOperations Chats => chatOperations ??= new ChatOperations(this);

    // Locations to listen to

    public DatabaseReference GetMessageReferece(string userId) => Ref(ChatOperations.Messages(GetUserMessageKey(RequireMe(), userId)));

    public DatabaseReference GetGroupChatReferece(string chatId) => Ref(ChatOperations.Messages(chatId));

    public DatabaseReference GetPostCommentsReferece(string postId) => Ref(ChatOperations.Comments(postId));

    /// <summary>The other user's typing mark in the two-person chat: true (or a time) while they type, nothing otherwise.</summary>
    public DatabaseReference GetTypingMessageReferece(string userId) => Ref(ChatOperations.Typing(GetUserMessageKey(RequireMe(), userId), userId));

    public DatabaseReference GetMessageListReferece() => Ref(ChatOperations.ChatList(RequireMe()));

    /// <summary>
    /// Unread counters lie under the own user id and then the other party's id. Users and groups
    /// use the same path form, which is why both clearing methods below end in the same ClearUnread
    /// call.
    /// </summary>
    public DatabaseReference GetUnreadCountWithUserReferece(string userID) => Ref(ChatOperations.Unread(RequireMe(), userID));

    public DatabaseReference GetUnreadMessageWithUserReferense(string userID) => GetUnreadCountWithUserReferece(userID);

    public DatabaseReference GetUnreadCountInGroupReferece(string groupID) => Ref(ChatOperations.Unread(RequireMe(), groupID));

    // Pages

    public void GetMessageListAt(MessageListQuery listQuery) => Chats.GetMessageListAt(listQuery);

    /// <summary>
    /// The path is passed as a function, so RequireMe and the query's UserId are evaluated when
    /// ChatOperations asks for the path, not at this call. A null UserId becomes an empty string.
    /// </summary>
    public void GetMessagesAt(MessagesQuery messageQuery) =>
        Chats.GetMessagesAt(messageQuery, () => ChatOperations.Messages(GetUserMessageKey(RequireMe(), messageQuery.UserId ?? "")));

    /// <summary>
    /// UserId carries the group's chat id here, and the post id in GetCommentsAt; only the path
    /// differs between the three paging methods.
    /// </summary>
    public void GetGroupMessagesAt(MessagesQuery messageQuery) => Chats.GetMessagesAt(messageQuery, () => ChatOperations.Messages(messageQuery.UserId ?? ""));

    public void GetCommentsAt(MessagesQuery messageQuery) => Chats.GetMessagesAt(messageQuery, () => ChatOperations.Comments(messageQuery.UserId ?? ""));

    public void GetGroupUsersAt(UsersQuery friendQuery) => Chats.GetGroupUsersAt(friendQuery);

    public void GetLastMessageWithUser(string userId, Action<string>? callback) =>
        Chats.GetLastMessage(() => ChatOperations.Messages(GetUserMessageKey(RequireMe(), userId)), callback);

    public void GetLastMessageAtGroup(string chatId, Action<string>? callback) => Chats.GetLastMessage(() => ChatOperations.Messages(chatId), callback);

    // Chat records

    public void CheckAndAddNewChatInfo(MessageGroupInfo info, Action<ChatInfoMessage>? callback) => Chats.CheckAndAddNewChatInfo(info, callback);

    public void AddOrUpdateChatInfo(MessageGroupInfo info, Action<ChatInfoMessage>? callback) => Chats.AddOrUpdateChatInfo(info, callback);

    public void GetGroupChatInfo(string chatId, Action<ChatInfoMessage>? callback) => Chats.GetGroupChatInfo(chatId, callback);

    // Sending

    public void UploadMessage(Message msg, MessageGroupInfo info) => Chats.UploadMessage(msg, info);

    /// <summary>
    /// Does the same as UploadMessage, so the target chat has to come from the message and the
    /// info.
    /// </summary>
    public void UploadGroupMessage(Message msg, MessageGroupInfo info) => Chats.UploadMessage(msg, info);

    public void UploadComments(Message msg, string postId) => Chats.UploadComments(msg, postId);

    public void UpdateMessagesList(MessageGroupInfo info) => Chats.UpdateMessagesList(info);

    public void RemoveFromMessageList(MessageGroupInfo info) => Chats.RemoveFromMessageList(info);

    public void UpdateTypingMessage(string userId, string s) => Chats.UpdateTypingMessage(userId, s);

    public void ClearUnreadMessagesWithUser(string userID) => Chats.ClearUnread(userID);

    public void ClearUnreadMessagesGroup(string groupID) => Chats.ClearUnread(groupID);
}
