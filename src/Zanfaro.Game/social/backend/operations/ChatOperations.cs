using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;

namespace SocialApp;

/// <summary>
/// Chats (<c>UserMessages</c>), their records with the member map (<c>UserMessagesGroups</c>), the own chat list
/// (<c>UserMessagesList</c>), typing marks and unread counters, and post comments. The server moves a chat to the
/// top of every member's list, counts unread messages and clears the sender's typing mark after each message.
/// </summary>
internal sealed class ChatOperations(FirebaseController owner)
{
    public const string ListReadFailed = "fail to get form DB ";
    public const string ImagePreview = "IMAGE";
    public const string MembersKey = "Members";

    private readonly Dictionary<string, bool> typing = new(StringComparer.Ordinal);

    private ReplyRunner Replies => owner.Replies;

    public static string Chat(string chatId) => $"{AppSettings.UserMessagesKey}/{Key(chatId)}";

    public static string Messages(string chatId) => $"{Chat(chatId)}/{AppSettings.ContainerListKey}";

    public static string Comments(string postId) => $"{AppSettings.PostCommentsKey}/{Key(postId)}/{AppSettings.ContainerListKey}";

    public static string Record(string chatId) => $"{AppSettings.UserMessagesGroups}/{Key(chatId)}";

    public static string ChatList(string uid) => $"{AppSettings.UserMessagesList}/{Key(uid)}";

    public static string Unread(string uid, string chatId) => $"{AppSettings.UnreadMessagesKey}/{Key(uid)}/{AppSettings.ContainerListKey}/{Key(chatId)}";

    public static string Typing(string chatKey, string uid) => $"{Chat(chatKey)}/{AppSettings.TypingMSGKey}/{Key(uid)}";

    /// <summary>A page of the owner's chat keys: newest first when <see cref="MessageListQuery.forward"/>, else oldest first.</summary>
    public void GetMessageListAt(MessageListQuery query)
    {
        var reply = new MessageListCallback { forward = query.forward };
        Replies.Run(reply, query.callback, async r =>
        {
            var size = SocialPages.Size(query.startIndex, query.endIndex, query.indexKey);
            var snapshot = await SocialPages.EndingAt(owner.Ref(ChatList(query.ownerID ?? "")), query.indexKey, size).GetValueAsync().ConfigureAwait(false);
            if (!snapshot.Exists)
            {
                throw new InvalidOperationException("The chat list is empty.");
            }
            foreach (var child in snapshot.Children)
            {
                if (child.Value is string chatKey && !(query.forward && child.Key == query.indexKey))
                {
                    r.usersIds.Add(chatKey);
                }
            }
            if (query.forward)
            {
                r.usersIds.Reverse();
            }
            r.IsSuccess = true;
        }, (r, e) =>
        {
            Replies.Log.Warning(ListReadFailed + e.Message);
            SocialPages.HideLoading(owner);
        });
    }

    /// <summary>
    /// A page of messages or comments, the anchor left out: from the newest or backwards from
    /// <see cref="MessagesQuery.indexKey"/> newest first, or forwards from it oldest first. Nothing found is a failure.
    /// </summary>
    public void GetMessagesAt(MessagesQuery query, Func<string> listPath)
    {
        var reply = new MessagesCallback { forward = query.forward };
        Replies.Run(reply, query.callback, async r =>
        {
            var list = owner.Ref(listPath());
            var size = SocialPages.Size(query.startIndex, query.endIndex, query.indexKey);
            var window = query.forward && !string.IsNullOrEmpty(query.indexKey)
                ? SocialPages.StartingAt(list, query.indexKey, size)
                : SocialPages.EndingAt(list, query.indexKey, size);
            var snapshot = await window.GetValueAsync().ConfigureAwait(false);
            if (!snapshot.HasChildren)
            {
                throw new InvalidOperationException("There are no messages here.");
            }
            foreach (var child in snapshot.Children)
            {
                if (child.Key != query.indexKey && SocialJson.FromJson<Message>(child.GetRawJsonValue()) is { } message)
                {
                    message.Key = child.Key!;
                    r.messages.Add(message);
                }
            }
            if (!query.forward)
            {
                r.messages.Reverse();
            }
            r.IsSuccess = true;
        }, (r, e) =>
        {
            Replies.Log.Warning("The messages page could not be read: " + e.Message);
            SocialPages.HideLoading(owner);
        });
    }

    /// <summary>A page of a chat's members by user id (descending with <c>forward</c>); no reply when there are none.</summary>
    public void GetGroupUsersAt(UsersQuery query)
    {
        var reply = new UsersCallback { RequestID = query.RequestID, forward = query.forward };
        Replies.Run<UsersCallback>(reply, null, async r =>
        {
            var record = owner.Ref(Record(query.ownerID ?? ""));
            var size = SocialPages.Size(query.startIndex, query.endIndex, query.indexKey);
            var members = await SocialPages.EndingAt(record.Child(MembersKey), query.indexKey, size).GetValueAsync().ConfigureAwait(false);
            var ids = members.Children.Where(child => child.Value is true).Select(child => child.Key!).ToList();
            if (ids.Count == 0 && !members.Exists)
            {
                // a two-person chat has no member map: its two ids
                var users = await record.Child(nameof(MessageGroupInfo.Users)).GetValueAsync().ConfigureAwait(false);
                ids = users.Children.Select(child => child.Value as string).OfType<string>().Order(StringComparer.Ordinal).ToList();
            }
            if (ids.Count == 0)
            {
                return;
            }
            r.users = (await SocialPages.ReadUsersAsync(owner, ids).ConfigureAwait(false)).Where(user => !(query.forward && user.UserID == query.indexKey)).ToList();
            if (query.forward)
            {
                r.users.Reverse();
            }
            r.IsSuccess = true;
            Answer(query.callback, r);
        }, (r, e) =>
        {
            Replies.Log.Warning("The members page could not be read: " + e.Message);
            SocialPages.HideLoading(owner);
            Answer(query.callback, r);
        });
    }

    /// <summary>The preview of the chat's newest message: its text, "IMAGE" for a picture; no reply for an empty chat.</summary>
    public void GetLastMessage(Func<string> listPath, Action<string>? callback)
    {
        string? preview = null;
        _ = Replies.Run(async () =>
        {
            var snapshot = await owner.Ref(listPath()).OrderByKey().LimitToLast(1).GetValueAsync().ConfigureAwait(false);
            if (snapshot.Children.FirstOrDefault() is { } last && SocialJson.FromJson<Message>(last.GetRawJsonValue()) is { } message)
            {
                preview = message.Type switch
                {
                    ContentMessageType.TEXT => message.BodyTXT,
                    ContentMessageType.IMAGE => ImagePreview,
                    _ => "",
                };
            }
        }, callback is null ? null : () =>
        {
            if (preview is not null)
            {
                callback(preview);
            }
        }, "The last message read");
    }

    /// <summary>Creates the chat record when there is none; an existing one is left as it is and the reply is a failure.</summary>
    public void CheckAndAddNewChatInfo(MessageGroupInfo info, Action<ChatInfoMessage>? callback) =>
        Replies.Run(new ChatInfoMessage(), callback, async reply =>
        {
            if (!string.IsNullOrEmpty(info.ChatID) && (await owner.Ref(Record(info.ChatID)).GetValueAsync().ConfigureAwait(false)).Exists)
            {
                return;
            }
            await CreateAsync(info).ConfigureAwait(false);
            reply.IsSuccess = true;
            reply.Info = info;
        }, (reply, e) => Replies.Log.Warning("The chat record was not created: " + e.Message));

    /// <summary>
    /// Creates the chat record, or brings an existing one to <paramref name="info"/> in one update: a new name, new
    /// members added, and the signed-in user leaving (with the chat's entries of their list) when left out of
    /// <see cref="MessageGroupInfo.Users"/>. Only members remove themselves: other missing members stay.
    /// </summary>
    public void AddOrUpdateChatInfo(MessageGroupInfo info, Action<ChatInfoMessage>? callback) =>
        Replies.Run(new ChatInfoMessage(), callback, async reply =>
        {
            var stored = string.IsNullOrEmpty(info.ChatID) ? null : await owner.Ref(Record(info.ChatID)).GetValueAsync().ConfigureAwait(false);
            if (stored is null || !stored.Exists)
            {
                await CreateAsync(info).ConfigureAwait(false);
            }
            else
            {
                await UpdateAsync(info, stored).ConfigureAwait(false);
            }
            reply.IsSuccess = true;
            reply.Info = info;
        }, (reply, e) => Replies.Log.Warning("The chat record was not written: " + e.Message));

    public void GetGroupChatInfo(string chatId, Action<ChatInfoMessage>? callback) =>
        Replies.Run(new ChatInfoMessage(), callback, async reply =>
        {
            var snapshot = await owner.Ref(Record(chatId)).GetValueAsync().ConfigureAwait(false);
            if (snapshot.Exists && SocialJson.FromJson<MessageGroupInfo>(snapshot.GetRawJsonValue()) is { } info)
            {
                reply.Info = info;
                reply.IsSuccess = true;
            }
        }, (reply, e) => Replies.Log.Warning("The chat record could not be read: " + e.Message));

    /// <summary>Sends a message to the chat; the server then moves the chat up in every member's list.</summary>
    public void UploadMessage(Message msg, MessageGroupInfo info) =>
        _ = Replies.Run(() => PushAsync(msg, info.ChatID, Messages(info.ChatID)), null, "Sending the message");

    public void UploadComments(Message msg, string postId) =>
        _ = Replies.Run(() => PushAsync(msg, postId, Comments(postId)), null, "Sending the comment");

    /// <summary>Moves the chat to the newest place of the own list (one entry, one update); the server keeps the others' lists.</summary>
    public void UpdateMessagesList(MessageGroupInfo info) => _ = Replies.Run(async () =>
    {
        var list = ChatList(owner.RequireMe());
        var update = await OwnEntriesAsync(info.ChatID).ConfigureAwait(false);
        if (update.Count == 0)
        {
            Replies.Log.Info("push new message to list without removing");
        }
        update[list + "/" + owner.Ref(list).Push().Key] = info.ChatID;
        await owner.Ref("").Root.UpdateChildrenAsync(update).ConfigureAwait(false);
    }, null, "The chat list update");

    /// <summary>Takes the chat out of the own list.</summary>
    public void RemoveFromMessageList(MessageGroupInfo info) => _ = Replies.Run(async () =>
    {
        var update = await OwnEntriesAsync(info.ChatID).ConfigureAwait(false);
        foreach (var path in update.Keys)
        {
            Replies.Log.Info("Removed from the chat list: " + path[(path.LastIndexOf('/') + 1)..]);
        }
        if (update.Count > 0)
        {
            await owner.Ref("").Root.UpdateChildrenAsync(update).ConfigureAwait(false);
        }
    }, null, "Leaving the chat list");

    /// <summary>
    /// Marks the signed-in user as typing to <paramref name="userId"/> while <paramref name="text"/> is not empty; only
    /// the mark is stored, never the text, and only when it changes. Group and comment ids are not two-person chats:
    /// nothing is written for them.
    /// </summary>
    public void UpdateTypingMessage(string userId, string text)
    {
        var me = owner.Me;
        if (me is null || !SocialPaths.IsKey(userId) || userId.Contains('-', StringComparison.Ordinal) || userId == me)
        {
            return;
        }
        var chatKey = FirebaseController.GetUserMessageKey(me, userId);
        var now = text.Length > 0;
        lock (typing)
        {
            if (typing.TryGetValue(chatKey, out var was) && was == now)
            {
                return;
            }
            typing[chatKey] = now;
        }
        var mark = owner.Ref(Typing(chatKey, me));
        _ = Replies.Run(() => now ? mark.SetValueAsync(true) : mark.RemoveValueAsync(), null, "The typing mark");
    }

    /// <summary>Deletes the own unread counter of a chat (the chat key of a two-person chat or a group id).</summary>
    public void ClearUnread(string chatId) =>
        _ = Replies.Run(() => owner.Ref(Unread(owner.RequireMe(), chatId)).RemoveValueAsync(), null, "Clearing the unread messages");

    private async Task PushAsync(Message msg, string targetId, string listPath)
    {
        var me = owner.RequireMe();
        if (msg.UserID.Length == 0)
        {
            msg.UserID = me;
        }
        if (msg.TargetId.Length == 0)
        {
            msg.TargetId = targetId;
        }
        msg.Key = "";
        lock (typing)
        {
            // the server clears the mark with the message
            typing.Remove(targetId);
        }
        await owner.Ref(listPath).Push().SetRawJsonValueAsync(SocialJson.ToJson(msg)).ConfigureAwait(false);
    }

    private async Task CreateAsync(MessageGroupInfo info)
    {
        var me = owner.RequireMe();
        if (info.Type == MessageType.Group && string.IsNullOrEmpty(info.ChatID))
        {
            info.ChatID = Guid.NewGuid().ToString();
        }
        if (!info.Users.Contains(me))
        {
            info.Users.Insert(0, me);
        }
        var node = SocialJson.ToNode(info);
        if (info.Type == MessageType.Group)
        {
            var members = new JsonObject();
            foreach (var id in info.Users.Distinct(StringComparer.Ordinal))
            {
                members[Key(id)] = true;
            }
            node[MembersKey] = members;
        }
        await owner.Ref(Record(info.ChatID)).SetRawJsonValueAsync(node.ToJsonString()).ConfigureAwait(false);
    }

    private async Task UpdateAsync(MessageGroupInfo info, DataSnapshot stored)
    {
        var me = owner.RequireMe();
        var record = Record(info.ChatID);
        var update = new Dictionary<string, object?>();
        if (stored.Child(nameof(MessageGroupInfo.ChatName)).Value as string != info.ChatName)
        {
            update[record + "/" + nameof(MessageGroupInfo.ChatName)] = info.ChatName;
        }
        var members = stored.Child(MembersKey).Children.Where(child => child.Value is true).Select(child => child.Key!).ToHashSet(StringComparer.Ordinal);
        if (members.Count > 0)
        {
            foreach (var id in info.Users.Where(id => !members.Contains(id)).Distinct(StringComparer.Ordinal))
            {
                update[$"{record}/{MembersKey}/{Key(id)}"] = true;
            }
            if (members.Contains(me) && !info.Users.Contains(me))
            {
                update[$"{record}/{MembersKey}/{me}"] = null;
                foreach (var (path, value) in await OwnEntriesAsync(info.ChatID).ConfigureAwait(false))
                {
                    update[path] = value;
                }
            }
        }
        if (update.Count > 0)
        {
            await owner.Ref("").Root.UpdateChildrenAsync(update).ConfigureAwait(false);
        }
    }

    /// <summary>The removal of the chat's entries from the own list, as update paths.</summary>
    private async Task<Dictionary<string, object?>> OwnEntriesAsync(string chatId)
    {
        var list = ChatList(owner.RequireMe());
        var found = await owner.Ref(list).OrderByValue().EqualTo(chatId).GetValueAsync().ConfigureAwait(false);
        return found.Children.ToDictionary(child => list + "/" + child.Key, _ => (object?)null);
    }

    private void Answer(Action<UsersCallback>? callback, UsersCallback reply)
    {
        if (callback is not null)
        {
            Replies.Post(() => callback(reply));
        }
    }

    private static string Key(string id) =>
        SocialPaths.IsKey(id) ? id : throw new ArgumentException($"\"{id}\" is not a database key.", nameof(id));
}
