/*
 * Tests chats, groups, comments, chat lists, typing marks and unread counters by letting several
 * signed-in SocialClients act on one OnlineServer. Send uploads a message and waits until it is
 * stored; Page and ChatList ask the controller for a page and unpack the reply. List positions and
 * counters may follow later than the message itself, so tests poll for them with RunUntil before
 * asserting. Direct controller calls are made inside the Focus scope of the client that acts.
 * Stored results are read from the server, which shows them regardless of what a client may see.
 */
using System.Collections.Concurrent;
using SocialApp;
using Zanfaro.Cloud.Database;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialChatTests
{
    /// <summary>
    /// The chat holds messages "0" to "5". The anchor is a position in that order, and -1 asks for
    /// a first page without one. In the second row the anchor is message "3" and the size 3: one
    /// place goes to the dropped anchor, leaving "2,1".
    /// </summary>
    [Theory]
    // first page: the newest, newest first; backwards from the oldest held: older ones without it
    [InlineData(false, -1, 3, "5,4,3")]
    [InlineData(false, 3, 3, "2,1")]
    // from the oldest or the newest message there is nothing further: an empty page
    [InlineData(false, 0, 3, "")]
    // forwards from a held message: only newer ones, oldest first, one fewer than the page (the anchor is dropped)
    [InlineData(true, 3, 3, "4,5")]
    [InlineData(true, 1, 2, "2")]
    [InlineData(true, 5, 3, "")]
    public void Messages_from_both_sides_come_in_sending_order_and_page_both_ways(bool forward, int anchor, int size, string? expected)
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        var chat = new MessageGroupInfo { ChatID = FirebaseController.GetUserMessageKey(a, b), Users = [a, b], Type = MessageType.Messanging };
        // Even numbers come from ana and odd ones from ben. Send waits for storage before the next
        // turn, which fixes the order that the pages are compared with.
        for (var i = 0; i < 6; i++)
        {
            Send(i % 2 == 0 ? ana : ben, chat, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Ten is more than the six messages sent, so this unanchored page holds the whole chat,
        // newest first. Message "5" is ben's, hence the author list starts with b.
        var all = Page(ben, a, 10, false, null)!;
        Assert.Equal("5,4,3,2,1,0", string.Join(",", all.Select(m => m.BodyTXT)));
        Assert.Equal([b, a, b, a, b, a], all.Select(m => m.UserID));
        // Turned to oldest first, so that keys[3] is the key of message "3" and the theory's
        // anchors can be used as indexes.
        var keys = all.Select(m => m.Key).Reverse().ToList();

        // Each reader names the other person, and both must get the same page from the shared
        // chat.
        foreach (var (reader, other) in new[] { (ana, b), (ben, a) })
        {
            var page = Page(reader, other, size, forward, anchor < 0 ? null : keys[anchor]);
            // A failed reply gives null and an empty page gives "", so the rows expecting ""
            // demand a successful reply without messages.
            Assert.Equal(expected, page is null ? null : string.Join(",", page.Select(m => m.BodyTXT)));
        }
    }

    [Fact]
    public void A_chat_stays_once_in_each_list_moving_up_and_unread_counts_rise_and_clear()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        using var cleo = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        var c = cleo.Register(SocialClient.NewEmail());
        var withBen = new MessageGroupInfo { ChatID = FirebaseController.GetUserMessageKey(a, b), Users = [a, b] };
        var withCleo = new MessageGroupInfo { ChatID = FirebaseController.GetUserMessageKey(a, c), Users = [a, c] };

        Send(ana, withBen, "hi ben");
        Send(ana, withCleo, "hi cleo");
        // Polled because Send returns once the message is stored, which does not promise that the
        // chat lists are up to date.
        ana.RunUntil(() => ChatList(ana, a).SequenceEqual([withCleo.ChatID, withBen.ChatID]), "both chats listed, the newest first");
        Send(ben, withBen, "hi ana");
        Send(ana, withBen, "again");

        ana.RunUntil(() => ChatList(ana, a).SequenceEqual([withBen.ChatID, withCleo.ChatID]), "the chat moved up");
        Assert.Equal([withBen.ChatID], ChatList(ben, b));
        // Three messages have passed through this chat by now, yet ben's stored list holds one
        // entry: a new message must replace the chat's old position, not add a second.
        Assert.Single(server.Read($"UserMessagesList/{b}")!.AsObject());
        // Ben has two unread messages, "hi ben" and "again"; his own "hi ana" does not count.
        // Count equals the chat's number because no other chat has anything unread for him.
        ben.RunUntil(() => (long?)server.Read($"UnreadMessages/{b}/List/{withBen.ChatID}") == 2 && (long?)server.Read($"UnreadMessages/{b}/Count") == 2, "the unread counters");
        DataSnapshot? heard = null;
        DatabaseReference unread;
        using (ben.Focus())
        {
            unread = ben.Controller.GetUnreadCountWithUserReferece(withBen.ChatID);
        }
        EventHandler<ValueChangedEventArgs> onUnread = (_, e) => heard = e.Snapshot;
        unread.ValueChanged += onUnread;
        // The pattern matches only a long, which is how the client delivers this whole number.
        ben.RunUntil(() => heard?.Value is 2L, "the unread counter heard");
        // Ana was the only one to write to Cleo, and a sender's own messages must not raise her
        // counter.
        Assert.Null(server.Read($"UnreadMessages/{a}/List/{withCleo.ChatID}"));

        using (ben.Focus())
        {
            ben.Controller.ClearUnreadMessagesWithUser(withBen.ChatID);
        }
        // Clearing removes the entries; it does not set them to zero. Count disappears too, since
        // this was ben's only chat with unread messages.
        ben.RunUntil(() => server.Read($"UnreadMessages/{b}/List") is null && server.Read($"UnreadMessages/{b}/Count") is null, "the counters cleared");
        // The listener learns of the removal through a snapshot whose Exists is false, so code
        // showing the counter has to treat that as nothing unread.
        ben.RunUntil(() => heard is { Exists: false }, "the cleared counter heard");
        unread.ValueChanged -= onUnread;

        using (ana.Focus())
        {
            // Moves the chat to the top without any message being sent. The entry count checked
            // below stays at two, which proves a move and not an addition.
            ana.Controller.UpdateMessagesList(withCleo);
        }
        ana.RunUntil(() => ChatList(ana, a).SequenceEqual([withCleo.ChatID, withBen.ChatID]), "the own list moved up");
        Assert.Equal(2, server.Read($"UserMessagesList/{a}")!.AsObject().Count);
        using (ana.Focus())
        {
            ana.Controller.RemoveFromMessageList(withCleo);
        }
        ana.RunUntil(() => ChatList(ana, a).SequenceEqual([withBen.ChatID]), "the chat left the own list");
        // the list is the owner's only
        var refused = ana.Call<MessageListCallback>((ctl, reply) => ctl.GetMessageListAt(new MessageListQuery { ownerID = b, endIndex = 10, callback = reply }), "another's list");
        Assert.False(refused.IsSuccess);
    }

    /// <summary>
    /// The round number only marks the message texts. The rows repeat the same race, because a
    /// collision between the two senders need not show up in a single run.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Two_senders_at_once_leave_the_chat_once_in_each_list(int round)
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        var chat = new MessageGroupInfo { ChatID = FirebaseController.GetUserMessageKey(a, b), Users = [a, b] };

        // Uploads directly and not through Send: waiting for each message would put the two
        // senders in turn and remove the overlap this test is about.
        for (var i = 0; i < 3; i++)
        {
            foreach (var sender in new[] { ana, ben })
            {
                using (sender.Focus())
                {
                    sender.Controller.UploadMessage(new Message { BodyTXT = $"{round}.{i}", DateCreated = "2026-12-24 10:00:00" }, chat);
                }
            }
        }
        ana.RunUntil(() => server.Read($"UserMessages/{chat.ChatID}/List")?.AsObject().Count == 6, "every message stored");

        // Each person has three unread messages, those of the other side. Reaching exactly three
        // on both sides shows that no increment was lost among the overlapping writes.
        ben.RunUntil(() => (long?)server.Read($"UnreadMessages/{a}/List/{chat.ChatID}") == 3 && (long?)server.Read($"UnreadMessages/{b}/List/{chat.ChatID}") == 3, "the unread counters");
        Assert.Equal([chat.ChatID], ChatList(ana, a));
        Assert.Equal([chat.ChatID], ChatList(ben, b));
    }

    [Fact]
    public void The_listener_hears_each_new_message_and_typing_is_a_mark_that_the_message_clears()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        var chat = new MessageGroupInfo { ChatID = FirebaseController.GetUserMessageKey(a, b), Users = [a, b] };
        var heard = new ConcurrentQueue<string>();
        var marks = new ConcurrentQueue<object?>();
        DatabaseReference messages, typing;
        using (ben.Focus())
        {
            // Ben passes ana's id in both calls: the first reference covers the messages of their
            // chat, the second her typing mark in it.
            messages = ben.Controller.GetMessageReferece(a);
            typing = ben.Controller.GetTypingMessageReferece(a);
        }
        // A message without a text is queued as "?", so it would show up in the comparison below
        // and not vanish unnoticed.
        EventHandler<ChildChangedEventArgs> onMessage = (_, e) => heard.Enqueue(e.Snapshot?.Child("BodyTXT").Value as string ?? "?");
        EventHandler<ValueChangedEventArgs> onTyping = (_, e) => marks.Enqueue(e.Snapshot?.Value);
        messages.ChildAdded += onMessage;
        typing.ValueChanged += onTyping;
        try
        {
            using (ana.Focus())
            {
                // The draft is passed in, but what ben hears is a plain true. The second call,
                // with a longer draft, must not reveal more.
                ana.Controller.UpdateTypingMessage(b, "se");
                ana.Controller.UpdateTypingMessage(b, "secret dra");
            }
            ben.RunUntil(() => marks.Contains(true), "the typing mark");
            using (ana.Focus())
            {
                // a group id is no two-person chat: no mark under a made-up chat key
                ana.Controller.UpdateTypingMessage("0b6a4a9e-3f7e-4d6c-9a61-2f0e7b8a1c55", "hello");
            }
            // Nothing signals that a write did not happen, so the test lets time pass before
            // checking that the real chat is still the only one stored.
            ana.RunFor(TimeSpan.FromMilliseconds(300));
            Assert.Single(server.Read("UserMessages")!.AsObject());
            Assert.Equal(true, server.Read($"UserMessages/{chat.ChatID}/Typing/{a}")?.GetValue<bool>());

            Send(ana, chat, "first");
            Send(ana, chat, "second");

            ben.RunUntil(() => heard.Count >= 2, "the messages heard");
            Assert.Equal(["first", "second"], heard);
            // The whole Typing node is gone, not set to false, because ana was the only one
            // typing.
            ben.RunUntil(() => server.Read($"UserMessages/{chat.ChatID}/Typing") is null, "the mark cleared with the message");
            // the text typed is never stored anywhere
            Assert.DoesNotContain("secret", server.Read($"UserMessages/{chat.ChatID}")!.ToJsonString(), StringComparison.Ordinal);
        }
        finally
        {
            messages.ChildAdded -= onMessage;
            typing.ValueChanged -= onTyping;
        }
    }

    [Fact]
    public void A_group_is_a_member_map_that_members_join_and_leave_and_only_members_read()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        using var cleo = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        var c = cleo.Register(SocialClient.NewEmail());
        // Only ben is listed and no ChatID is given. The creator must become a member all the
        // same, and AddOrUpdateChatInfo writes the new id into this object, which later steps rely
        // on.
        var group = new MessageGroupInfo { ChatName = "Card night", Users = [b], Type = MessageType.Group };

        var created = ana.Call<ChatInfoMessage>((ctl, reply) => ctl.AddOrUpdateChatInfo(group, reply), "the group");
        Assert.True(created.IsSuccess);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", group.ChatID);
        Assert.Equal(true, server.Read($"UserMessagesGroups/{group.ChatID}/Members/{a}")?.GetValue<bool>());
        // The id is already in use, so this variant must refuse, while AddOrUpdateChatInfo would
        // update. The name read next shows that the refused call changed nothing.
        Assert.False(ana.Call<ChatInfoMessage>((ctl, reply) => ctl.CheckAndAddNewChatInfo(new MessageGroupInfo { ChatID = group.ChatID, ChatName = "Other", Type = MessageType.Group }, reply), "the check").IsSuccess);
        Assert.Equal("Card night", (string?)server.Read($"UserMessagesGroups/{group.ChatID}/ChatName"));
        ben.RunUntil(() => ChatList(ben, b).Contains(group.ChatID), "the group in the member's list");

        // a member adds Cleo
        var read = ben.Call<ChatInfoMessage>((ctl, reply) => ctl.GetGroupChatInfo(group.ChatID, reply), "the record");
        Assert.True(read.IsSuccess);
        // Changes are made on a record that was just read and then sent back whole, so the members
        // already present stay in it.
        read.Info!.Users.Add(c);
        Assert.True(ben.Call<ChatInfoMessage>((ctl, reply) => ctl.AddOrUpdateChatInfo(read.Info, reply), "adding a member").IsSuccess);
        // The Users list is a mirror of the member map and may follow it later, so it has to show
        // all three before the paged read below.
        cleo.RunUntil(() => server.Read($"UserMessagesGroups/{group.ChatID}/Users")?.AsObject().Count == 3, "the member list mirrored");
        var members = cleo.Call<UsersCallback>((ctl, reply) => ctl.GetGroupUsersAt(new UsersQuery { ownerID = group.ChatID, endIndex = 10, callback = reply }), "the members");
        // Members come back ordered by id, compared ordinally. The expected ids are sorted the
        // same way, since the generated ids differ from run to run.
        Assert.Equal(new[] { a, b, c }.Order(StringComparer.Ordinal), members.users.Select(u => u.UserID));

        Send(cleo, group, "hello all");
        ana.RunUntil(() => (long?)server.Read($"UnreadMessages/{a}/List/{group.ChatID}") == 1, "the unread counter of the group");
        Assert.Equal("hello all", ana.Call<string>((ctl, reply) => ctl.GetLastMessageAtGroup(group.ChatID, reply), "the preview"));

        // Cleo leaves: her entry and her list entry go in one update, the others stay
        var mine = cleo.Call<ChatInfoMessage>((ctl, reply) => ctl.GetGroupChatInfo(group.ChatID, reply), "the record").Info!;
        // Cleo drops both herself and ana from her copy. Only her own entry may go: the checks
        // below find ana still a member, so leaving cannot push others out.
        mine.Users.Remove(c);
        mine.Users.Remove(a);
        Assert.True(cleo.Call<ChatInfoMessage>((ctl, reply) => ctl.AddOrUpdateChatInfo(mine, reply), "leaving").IsSuccess);
        Assert.Null(server.Read($"UserMessagesGroups/{group.ChatID}/Members/{c}"));
        Assert.Equal(true, server.Read($"UserMessagesGroups/{group.ChatID}/Members/{a}")?.GetValue<bool>());
        Assert.DoesNotContain(group.ChatID, ChatList(cleo, c));
        // For a group the query's UserId takes the group id. Having left, Cleo must get a failed
        // reply and not an empty page.
        var shut = cleo.Call<MessagesCallback>((ctl, reply) => ctl.GetGroupMessagesAt(new MessagesQuery { UserId = group.ChatID, endIndex = 10, callback = reply }), "the former member's read");
        Assert.False(shut.IsSuccess);
    }

    [Fact]
    public void Comments_page_like_messages_and_are_counted_and_an_image_previews_as_its_name()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        var post = new Feed { BodyTXT = "Post", DateCreated = "2026-12-24 10:00:00" };
        Assert.True(ana.Call<FeedUploadCallback>((ctl, reply) => ctl.AddNewPost(post, reply), "the post").IsSuccess);

        using (ben.Focus())
        {
            // The comment names neither its author nor its post, yet the one read back below
            // carries ben's id and the post's key, so these are filled in on the way. The post's
            // own key was set by AddNewPost.
            ben.Controller.UploadComments(new Message { BodyTXT = "Nice", FullName = "Ben" }, post.Key);
        }
        ben.RunUntil(() => (long?)server.Read($"PostComments/{post.Key}/Count") == 1, "the comment counted");
        var comments = ana.Call<MessagesCallback>((ctl, reply) => ctl.GetCommentsAt(new MessagesQuery { UserId = post.Key, endIndex = 10, callback = reply }), "the comments");
        var comment = Assert.Single(comments.messages);
        Assert.Equal(("Nice", b, post.Key), (comment.BodyTXT, comment.UserID, comment.TargetId));
        // The controller replies with the count as text, while the server stores a number.
        Assert.Equal("1", ana.Call<string>((ctl, reply) => ctl.GetPostCommentsCount(post.Key, reply), "the comment count"));

        var chat = new MessageGroupInfo { ChatID = FirebaseController.GetUserMessageKey(a, b), Users = [a, b] };
        Assert.True(ana.Call<ChatInfoMessage>((ctl, reply) => ctl.CheckAndAddNewChatInfo(chat, reply), "the chat record").IsSuccess);
        // The body says "look", but for the IMAGE type the preview must be the fixed ImagePreview
        // text, so the type decides and not the body.
        Send(ana, chat, "look", ContentMessageType.IMAGE);
        Assert.Equal(ChatOperations.ImagePreview, ben.Call<string>((ctl, reply) => ctl.GetLastMessageWithUser(a, reply), "the preview"));
    }

    [Fact]
    public void An_empty_chat_and_an_empty_chat_list_reply_a_failure_not_silence()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());

        // A chat without any message gives a failed reply, seen here as null. That differs from
        // paging past the end of an existing chat, which succeeds with an empty page.
        Assert.Null(Page(ana, b, 10, false, null));
        var list = ana.Call<MessageListCallback>((ctl, reply) => ctl.GetMessageListAt(new MessageListQuery { ownerID = a, endIndex = 10, callback = reply }), "the empty list");
        Assert.False(list.IsSuccess);
        Assert.Contains(ana.LogLines, line => line.StartsWith(ChatOperations.ListReadFailed, StringComparison.Ordinal));
        // Asks for a group record under a two-person key that nobody has written; the reply must
        // come with no Info, so callers have to check IsSuccess before using it.
        var missing = ana.Call<ChatInfoMessage>((ctl, reply) => ctl.GetGroupChatInfo(FirebaseController.GetUserMessageKey(a, b), reply), "the missing record");
        Assert.Equal((false, null), (missing.IsSuccess, missing.Info));
    }

    /// <summary>
    /// Uploads one message and returns once the chat's stored count has grown; a chat without a
    /// list counts as 0. With somebody else writing to the same chat at that moment, the growth
    /// could be theirs, so use it only for messages sent in turn.
    /// </summary>
    private static void Send(SocialClient client, MessageGroupInfo chat, string text, ContentMessageType type = ContentMessageType.TEXT)
    {
        var before = (client.Server.Read($"UserMessages/{chat.ChatID}/List")?.AsObject().Count) ?? 0;
        using (client.Focus())
        {
            client.Controller.UploadMessage(new Message { BodyTXT = text, DateCreated = "2026-12-24 10:00:00", FullName = "Sender", Type = type }, chat);
        }
        client.RunUntil(() => ((client.Server.Read($"UserMessages/{chat.ChatID}/List")?.AsObject().Count) ?? 0) > before, "the message stored");
    }

    /// <summary>
    /// Returns the chat ids in the order the controller lists them, at most one page. A failed
    /// reply, which an empty list also gives, becomes an empty result, so the method can be polled
    /// before the first entry exists.
    /// </summary>
    private static List<string> ChatList(SocialClient client, string owner)
    {
        var page = client.Call<MessageListCallback>((ctl, reply) => ctl.GetMessageListAt(new MessageListQuery { ownerID = owner, endIndex = 20, forward = true, callback = reply }), "the chat list");
        return page.IsSuccess ? page.usersIds : [];
    }

    /// <summary>
    /// Reads one page of the chat with the other person. With an anchor, endIndex is one lower:
    /// size 3 gives endIndex 3 for a first page, but 2 after an anchor, and so two messages. Null
    /// stands for a failed reply, an empty list for a successful page with nothing on it.
    /// </summary>
    private static List<Message>? Page(SocialClient client, string other, int size, bool forward, string? indexKey)
    {
        var page = client.Call<MessagesCallback>((ctl, reply) => ctl.GetMessagesAt(new MessagesQuery
        {
            UserId = other, startIndex = 0, endIndex = indexKey is null ? size : size - 1, indexKey = indexKey, forward = forward, callback = reply,
        }), "the messages page");
        // The reply repeats the direction asked for, so a receiver can tell at which end to add
        // the page; this is checked for failed replies as well.
        Assert.Equal(forward, page.forward);
        return page.IsSuccess ? page.messages : null;
    }
}
