/*
 * Checks the data that the server derives from players' writes: chat lists, unread counters, list
 * counts, friends' news and the clean-up after a deleted post. Each test starts its own server,
 * signs in players addressed by index (0, 1, 2 are a, b, c in the comments), writes through their
 * clients and then reads the derived entries. DrainAsync has to stand between the writes and those
 * reads, because the upkeep's results are looked at only after it. BefriendAsync and PublishAsync
 * build the multi-path updates that several tests start from.
 */
using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;
using Zanfaro.Cloud.Storage;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Storage;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>
/// The server's upkeep of the social tree, driven by signed-in players writing through the client library to the
/// server with its shipped rules.
/// </summary>
public sealed class SocialUpkeepTests
{
    private static Task<RunningServer> StartAsync() => RunningServer.StartAsync(o =>
    {
        // Null selects the shipped rules; the test with open rules starts its server without this
        // helper.
        o.RulesFile = null;
        // The same bucket that the file test uploads into and inspects, so the upkeep looks for a
        // deleted post's files there.
        o.Social.Bucket = RunningServer.Bucket;
        o.Auth.SignUpLimit.PermitLimit = 10_000;
    });

    /// <summary>b asks a, a accepts: each side in one update.</summary>
    internal static async Task BefriendAsync(SocialPlayers players, int a, int b)
    {
        // BefriendAsync(players, 0, 1) lets player 1 ask and player 0 accept, so the two updates
        // come from different clients and must run in this order. The null values delete both
        // halves of the request in the same update that adds both friend entries. The 0 is a mere
        // marker: the key carries the information, and a null there would store nothing.
        var (ua, ub) = (players.Uid(a), players.Uid(b));
        await players.At(b, "").UpdateChildrenAsync(new Dictionary<string, object?> { [$"UserRequestedFriends/{ua}/List/{ub}"] = 0, [$"UserPendingFriends/{ub}/List/{ua}"] = 0 });
        await players.At(a, "").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"UserRequestedFriends/{ua}/List/{ub}"] = null,
            [$"UserPendingFriends/{ub}/List/{ua}"] = null,
            [$"UserFriends/{ua}/List/{ub}"] = 0,
            [$"UserFriends/{ub}/List/{ua}"] = 0,
        });
    }

    /// <summary>A post and its wall entry in one update, as its author publishes it.</summary>
    internal static async Task<string> PublishAsync(SocialPlayers players, int author, string ownerId, string imageUrl = "")
    {
        // The pushed key is needed before the update is built, as it names the post, is repeated
        // in its Key field and names the wall entry. The owner is a parameter of its own, so a
        // test can let one player publish in another's name. Type follows from the address: 0 for
        // an empty one, 1 otherwise.
        var post = players.At(author, "AllPosts").Push();
        await players.At(author, "").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["AllPosts/" + post.Key] = new Dictionary<string, object?>
            {
                ["Key"] = post.Key, ["OwnerID"] = ownerId, ["ToUserID"] = ownerId, ["BodyTXT"] = "news", ["ImageURL"] = imageUrl, ["Type"] = imageUrl.Length == 0 ? 0 : 1,
            },
            [$"UserPosts/{ownerId}/{post.Key}"] = 0,
        });
        return post.Key!;
    }

    /// <summary>
    /// Player 1 is in both chats, so that player's list and counters show how two chats are kept
    /// apart and added up, while player 0 sees a single chat.
    /// </summary>
    [Fact]
    public async Task Messages_keep_one_chat_list_entry_per_member_and_count_unread_for_the_others()
    {
        await using var server = await StartAsync();
        using var players = await SocialPlayers.SignInAsync(server, 3);
        var ab = players.ChatKey(0, 1);
        var bc = players.ChatKey(1, 2);

        // Set before the first message so that the null read below proves that the message cleared
        // it.
        await players.At(0, $"UserMessages/{ab}/Typing/{players.Uid(0)}").SetValueAsync(true);
        await players.SendAsync(0, ab, "hello");
        await players.DrainAsync();
        Assert.Equal([ab], await players.ChatListAsync(0));
        Assert.Equal([ab], await players.ChatListAsync(1));
        Assert.Null(await players.ReadAsync($"UserMessages/{ab}/Typing"));
        // The sender gets no unread entry for their own message.
        Assert.Null(await players.ReadAsync("UnreadMessages/" + players.Uid(0)));

        await players.SendAsync(2, bc, "from the third");
        await players.SendAsync(0, ab, "again");
        await players.SendAsync(1, ab, "answer");
        await players.DrainAsync();
        // the chat moved up, never doubled: b's newest is the chat with a
        Assert.Equal([bc, ab], await players.ChatListAsync(1));
        Assert.Equal([ab], await players.ChatListAsync(0));
        // Player 1 has two unread in this chat, "hello" and "again"; sending "answer" there did
        // not reset them. With "from the third" in the other chat the total is 2 + 1 = 3, and
        // "answer" alone makes 1 for player 0.
        Assert.Equal(2L, await players.NumberAsync($"UnreadMessages/{players.Uid(1)}/List/{ab}"));
        Assert.Equal(1L, await players.NumberAsync($"UnreadMessages/{players.Uid(1)}/List/{bc}"));
        Assert.Equal(3L, await players.NumberAsync($"UnreadMessages/{players.Uid(1)}/Count"));
        Assert.Equal(1L, await players.NumberAsync($"UnreadMessages/{players.Uid(0)}/Count"));

        // b opens the chat with a while a writes once more: the badge ends at the other chat's total
        await Task.WhenAll(
            players.At(1, $"UnreadMessages/{players.Uid(1)}/List/{ab}").RemoveValueAsync(),
            players.SendAsync(0, ab, "while you read"));
        // The removal and the message race, so the entry may be gone or back at 1 here. Draining
        // first makes sure the message is counted before the second removal; otherwise it could be
        // counted afterwards and leave the total at 2. What remains is the 1 from the chat with
        // player 2.
        await players.DrainAsync();
        await players.At(1, $"UnreadMessages/{players.Uid(1)}/List/{ab}").RemoveValueAsync();
        await players.DrainAsync();
        Assert.Equal(1L, await players.NumberAsync($"UnreadMessages/{players.Uid(1)}/Count"));
    }

    /// <summary>
    /// Follows a group of four through creation, a message, one member leaving and another message.
    /// The Members map is what decides who is listed and who gets unread counts.
    /// </summary>
    [Fact]
    public async Task Group_messages_reach_the_member_map_only()
    {
        await using var server = await StartAsync();
        using var players = await SocialPlayers.SignInAsync(server, 4);
        const string group = "5b0c7c64-4e86-4a51-9d8a-0f6f7d3c9a11";
        await players.At(0, "UserMessagesGroups/" + group).SetRawJsonValueAsync(new JsonObject
        {
            ["ChatID"] = group,
            ["ChatName"] = "Cards",
            ["Type"] = 2,
            ["Members"] = new JsonObject { [players.Uid(0)] = true, [players.Uid(1)] = true, [players.Uid(2)] = true, [players.Uid(3)] = true },
        }.ToJsonString());
        // a new group is in every member's chat list before its first message
        await players.DrainAsync();
        foreach (var member in Enumerable.Range(0, 4))
        {
            Assert.Equal([group], await players.ChatListAsync(member));
        }
        await players.SendAsync(0, group, "welcome");
        await players.DrainAsync();
        Assert.Equal(1L, await players.NumberAsync($"UnreadMessages/{players.Uid(3)}/Count"));
        // Users is not part of the group written above; the upkeep derives it from the Members
        // map. Its values are compared in order, hence the ordinal sort of the expected ids.
        var users = (await players.ReadAsync($"UserMessagesGroups/{group}/Users"))!.AsObject();
        Assert.Equal(Enumerable.Range(0, 4).Select(players.Uid).Order(StringComparer.Ordinal), users.Select(u => (string)u.Value!));

        // the fourth player leaves: their own entry and their list entry in one update
        await players.At(3, "").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"UserMessagesGroups/{group}/Members/{players.Uid(3)}"] = null,
            [$"UserMessagesList/{players.Uid(3)}"] = null,
        });
        // No drain separates the leaving from this message, so the final state must come out right
        // even when the upkeep meets both in one go.
        await players.SendAsync(1, group, "hi all");
        // The player is out of the Members map by now, so the write itself is refused and must not
        // add to the counts below.
        await Assert.ThrowsAsync<DatabaseException>(() => players.SendAsync(3, group, "not a member"));
        await players.DrainAsync();
        users = (await players.ReadAsync($"UserMessagesGroups/{group}/Users"))!.AsObject();
        Assert.Equal(Enumerable.Range(0, 3).Select(players.Uid).Order(StringComparer.Ordinal), users.Select(u => (string)u.Value!));
        // This player had one unread message from "welcome". The leaving update does not name this
        // location, so its absence shows that the upkeep cleared it.
        Assert.Null(await players.ReadAsync($"UnreadMessages/{players.Uid(3)}"));

        foreach (var member in new[] { 0, 1, 2 })
        {
            Assert.Equal([group], await players.ChatListAsync(member));
        }
        Assert.Empty(await players.ChatListAsync(3));
        // Each member counts the messages of others: player 0 missed "hi all", player 1 missed
        // "welcome", and player 2, who sent nothing, missed both.
        Assert.Equal(1L, await players.NumberAsync($"UnreadMessages/{players.Uid(0)}/List/{group}"));
        Assert.Equal(2L, await players.NumberAsync($"UnreadMessages/{players.Uid(2)}/List/{group}"));
        Assert.Equal(1L, await players.NumberAsync($"UnreadMessages/{players.Uid(1)}/List/{group}"));
    }

    /// <summary>
    /// Covers likes, comments, friend requests and friends, first growing and then shrinking, to
    /// show that a count tracks the entries in its list and not the number of writes.
    /// </summary>
    [Fact]
    public async Task Counts_follow_their_lists_and_vanish_at_zero()
    {
        await using var server = await StartAsync();
        using var players = await SocialPlayers.SignInAsync(server, 3);
        var (a, b, c) = (players.Uid(0), players.Uid(1), players.Uid(2));
        var p1 = await PublishAsync(players, 0, a);

        // The same like is written twice on purpose. It stays one list entry, so together with the
        // like of c the count is 2 and not 3.
        await players.At(1, $"PostLikes/{p1}/List/{b}").SetValueAsync(0);
        await players.At(1, $"PostLikes/{p1}/List/{b}").SetValueAsync(0);
        await players.At(2, $"PostLikes/{p1}/List/{c}").SetValueAsync(0);
        await players.At(2, $"PostComments/{p1}/List").Push().SetRawJsonValueAsync(SocialPlayers.Message(c, p1, "nice").ToJsonString());
        // b asks a: both halves in one update
        await players.At(1, "").UpdateChildrenAsync(new Dictionary<string, object?> { [$"UserRequestedFriends/{a}/List/{b}"] = 0, [$"UserPendingFriends/{b}/List/{a}"] = 0 });
        await players.DrainAsync();
        Assert.Equal(2L, await players.NumberAsync($"PostLikes/{p1}/Count"));
        Assert.Equal(1L, await players.NumberAsync($"PostComments/{p1}/Count"));
        Assert.Equal(1L, await players.NumberAsync($"UserRequestedFriends/{a}/Count"));
        Assert.Equal(1L, await players.NumberAsync($"UserPendingFriends/{b}/Count"));

        await players.At(0, "").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"UserRequestedFriends/{a}/List/{b}"] = null,
            [$"UserPendingFriends/{b}/List/{a}"] = null,
            [$"UserFriends/{a}/List/{b}"] = 0,
            [$"UserFriends/{b}/List/{a}"] = 0,
        });
        // Takes the likes from 2 to 1; the removal after it names an entry that never existed and
        // must not bring the count to 0.
        await players.At(1, $"PostLikes/{p1}/List/{b}").RemoveValueAsync();
        // unliking what was never liked changes nothing
        await players.At(0, $"PostLikes/{p1}/List/{a}").RemoveValueAsync();
        await players.DrainAsync();
        Assert.Equal(1L, await players.NumberAsync($"PostLikes/{p1}/Count"));
        Assert.Equal(1L, await players.NumberAsync($"UserFriends/{a}/Count"));
        Assert.Equal(1L, await players.NumberAsync($"UserFriends/{b}/Count"));
        // The whole node is read, not just its list: once the last request is gone, a Count left
        // at 0 would make this fail.
        Assert.Null(await players.ReadAsync($"UserRequestedFriends/{a}"));
        Assert.Null(await players.ReadAsync($"UserPendingFriends/{b}"));
    }

    /// <summary>
    /// Players b and c are friends of a, and d is nobody's friend. The first post is liked and
    /// commented on, so its deletion has something to clear in several trees, while the second post
    /// shows what must survive.
    /// </summary>
    [Fact]
    public async Task A_post_reaches_the_friends_news_once_and_its_deletion_takes_everything_along()
    {
        await using var server = await StartAsync();
        using var players = await SocialPlayers.SignInAsync(server, 4);
        var (a, b, c, d) = (players.Uid(0), players.Uid(1), players.Uid(2), players.Uid(3));
        await BefriendAsync(players, 0, 1);
        await BefriendAsync(players, 0, 2);

        var first = await PublishAsync(players, 0, a);
        await players.DrainAsync();
        Assert.Equal(1L, await players.NumberAsync($"FriendsPosts/{b}/Count"));
        // The news entry holds the marker 0, so this checks that the entry is there, not that a
        // count is zero.
        Assert.Equal(0L, await players.NumberAsync($"FriendsPosts/{c}/List/{first}"));
        Assert.Null(await players.ReadAsync($"FriendsPosts/{a}"));
        Assert.Null(await players.ReadAsync($"FriendsPosts/{d}"));

        // b reads the news tab; the next post counts from zero; d's own post reaches none of them
        await players.At(1, $"FriendsPosts/{b}/Count").RemoveValueAsync();
        // Player b has just removed the count and gets to 1 with this post, while c has not read
        // the news and gets to 2. The list entries are separate from the count: b's entry for the
        // first post is still there to be removed later.
        var second = await PublishAsync(players, 0, a);
        var stranger = await PublishAsync(players, 3, d);
        await players.At(1, $"PostLikes/{first}/List/{b}").SetValueAsync(0);
        await players.At(2, $"PostComments/{first}/List").Push().SetRawJsonValueAsync(SocialPlayers.Message(c, first, "yes").ToJsonString());
        await players.DrainAsync();
        Assert.Equal(1L, await players.NumberAsync($"FriendsPosts/{b}/Count"));
        Assert.Equal(2L, await players.NumberAsync($"FriendsPosts/{c}/Count"));
        Assert.Null(await players.ReadAsync($"FriendsPosts/{b}/List/{stranger}"));
        Assert.NotNull(await players.ReadAsync($"FriendsPosts/{b}/List/{second}"));

        // c is no friend any more, yet the deleted post leaves c's news too
        await players.At(0, "").UpdateChildrenAsync(new Dictionary<string, object?> { [$"UserFriends/{a}/List/{c}"] = null, [$"UserFriends/{c}/List/{a}"] = null });
        // The author removes the post alone; the wall entry, news entries, likes and comments
        // checked below are left to the upkeep.
        await players.At(0, "AllPosts/" + first).RemoveValueAsync();
        await players.DrainAsync();
        Assert.Null(await players.ReadAsync($"UserPosts/{a}/{first}"));
        Assert.Null(await players.ReadAsync($"FriendsPosts/{b}/List/{first}"));
        Assert.Null(await players.ReadAsync($"FriendsPosts/{c}/List/{first}"));
        Assert.Null(await players.ReadAsync("PostLikes/" + first));
        Assert.Null(await players.ReadAsync("PostComments/" + first));
        Assert.NotNull(await players.ReadAsync($"FriendsPosts/{b}/List/{second}"));
        Assert.NotNull(await players.ReadAsync($"UserPosts/{a}/{second}"));
    }

    /// <summary>
    /// Uses a server without the shipped rules, so the forged writes are stored and reach the
    /// upkeep, which then has to ignore them by their writer.
    /// </summary>
    [Fact]
    public async Task Writes_that_the_rules_refuse_leave_the_upkeep_alone_even_where_rules_let_them_through()
    {
        // open rules: the upkeep itself checks who wrote
        await using var server = await RunningServer.StartAsync(o => o.Auth.SignUpLimit.PermitLimit = 10_000);
        using var players = await SocialPlayers.SignInAsync(server, 3);
        var (a, b) = (players.Uid(0), players.Uid(1));
        // With open rules one player can write both sides of the friendship without a request. It
        // is needed here, since without a friend of a the missing news entry below would prove
        // nothing.
        await players.At(0, "").UpdateChildrenAsync(new Dictionary<string, object?> { [$"UserFriends/{a}/List/{b}"] = 0, [$"UserFriends/{b}/List/{a}"] = 0 });

        // c writes a post in a's name, and a message into the chat of a and b
        var forged = await PublishAsync(players, 2, a);
        await players.SendAsync(2, players.ChatKey(0, 1), "not mine");
        await players.DrainAsync();
        Assert.Null(await players.ReadAsync($"FriendsPosts/{b}"));
        Assert.Empty(await players.ChatListAsync(0));
        Assert.Empty(await players.ChatListAsync(1));
        Assert.Null(await players.ReadAsync("UnreadMessages"));
        // The forged post itself stays: the upkeep draws no consequences from it but does not
        // delete it either.
        Assert.NotNull(await players.ReadAsync("AllPosts/" + forged));
    }

    /// <summary>
    /// Deletes three posts of player 0 that name different files: their own picture with a
    /// converted video, the other player's picture, and a server file given as a picture. Only the
    /// files of the first post may disappear.
    /// </summary>
    [Fact]
    public async Task A_deleted_post_takes_its_authors_files_along_but_never_another_players()
    {
        await using var server = await StartAsync();
        using var players = await SocialPlayers.SignInAsync(server, 2);
        var addresses = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            // Each player uploads through their own client and so owns the file; addresses[0]
            // belongs to player 0 and addresses[1] to player 1.
            var picture = players.App(i).Storage.GetReference($"Feeds/Image/picture-{i}.jpg");
            await picture.PutBytesAsync(new byte[64], new StorageMetadataChange { ContentType = "image/jpeg" });
            addresses.Add((await picture.GetDownloadUrlAsync()).ToString());
        }
        // the server's converted copies (no owner), one named by a post's video address, one by a picture address
        var serverObjects = server.Service<ServerObjects>();
        foreach (var name in new[] { "Feeds/Video/clip.mp4", "Feeds/Video/other.mp4" })
        {
            await serverObjects.StoreAsync(RunningServer.Bucket, name, "video/mp4", new MemoryStream(new byte[64]), CancellationToken.None);
        }
        // Escaping turns the slashes of the name into %2F, so "Feeds/Video/clip.mp4" stays a
        // single segment of the address.
        string Address(string name) => $"{server.Origin}/storage/v0/b/{RunningServer.Bucket}/o/{Uri.EscapeDataString(name)}?alt=media&token=t";

        // a's own picture with the video address the server filled in, and a post of a that names b's picture and a server file
        var own = await PublishAsync(players, 0, players.Uid(0), addresses[0]);
        // the video address is the server's to write
        var videoUrl = await server.Service<IRealtimeDatabase>().SetAsync(DatabaseCaller.Admin,
            DatabasePath.Parse($"AllPosts/{own}/VideoURL"), JsonValue.Create(Address("Feeds/Video/clip.mp4")), null, CancellationToken.None);
        // Without this value no post would name clip.mp4, and the check for its removal would fail
        // for a misleading reason.
        Assert.True(videoUrl.Ok);
        var borrowed = await PublishAsync(players, 0, players.Uid(0), addresses[1]);
        var serverFile = await PublishAsync(players, 0, players.Uid(0), Address("Feeds/Video/other.mp4"));

        foreach (var post in new[] { own, borrowed, serverFile })
        {
            await players.At(0, "AllPosts/" + post).RemoveValueAsync();
        }
        await players.DrainAsync();

        var objects = server.Service<ObjectStore>();
        // picture-0 goes because the post's author owns it, and clip.mp4 because the post names it
        // as its video. picture-1 stays because it belongs to player 1, and other.mp4 because an
        // ownerless file named only by a picture address is not taken along.
        Assert.Null(objects.Get(RunningServer.Bucket, "Feeds/Image/picture-0.jpg"));
        Assert.Null(objects.Get(RunningServer.Bucket, "Feeds/Video/clip.mp4"));
        Assert.NotNull(objects.Get(RunningServer.Bucket, "Feeds/Image/picture-1.jpg"));
        Assert.NotNull(objects.Get(RunningServer.Bucket, "Feeds/Video/other.mp4"));
    }
}
