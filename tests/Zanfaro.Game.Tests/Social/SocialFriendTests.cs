/*
 * Follows friend requests, friendships and user search between clients of one test server. A
 * request is kept twice, in the receiver's UserRequestedFriends and the sender's
 * UserPendingFriends, and a friendship in the UserFriends list of both, so the tests check the two
 * sides together. The lists are already right when an operation calls back, while the Count values
 * beside them may come later and are waited for with RunUntil. Refused operations do not call
 * back; they are recognised by a log line followed by a spell of silence.
 */
using SocialApp;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialFriendTests
{
    [Fact]
    public void A_request_accepted_and_ended_is_seen_from_both_sides_at_each_step()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        Assert.True(CanAdd(ana, b));

        ana.Call((c, done) => c.AddToFriends(b, done), "the request");
        // The stored value is 0 and only the key carries meaning. Long gives null for a missing
        // entry, so comparing with 0 also proves that the entry exists.
        Assert.Equal(0L, Long(server, $"UserRequestedFriends/{b}/List/{a}"));
        Assert.Equal(0L, Long(server, $"UserPendingFriends/{a}/List/{b}"));
        // An open request blocks a new one in both directions, not just for the one who asked.
        Assert.Equal((false, false), (CanAdd(ana, b), CanAdd(ben, a)));
        // The tab chooses which list is paged: ben sees ana under Requested, ana sees ben under
        // Pending.
        Assert.Equal([a], Page(ben, b, FriendsTabState.Requested).Select(u => u.UserID));
        Assert.Equal([b], Page(ana, a, FriendsTabState.Pending).Select(u => u.UserID));
        ben.RunUntil(() => Long(server, $"UserRequestedFriends/{b}/Count") == 1, "the request counter");

        ben.Call((c, done) => c.AcceptFriend(a, done), "the acceptance");
        // Ana's was the only request, so taking it out leaves no list at all, and the read gives
        // null.
        Assert.Null(server.Read($"UserRequestedFriends/{b}/List"));
        Assert.Null(server.Read($"UserPendingFriends/{a}/List"));
        Assert.Equal([b], Page(ana, a, FriendsTabState.Friend).Select(u => u.UserID));
        // the search tab pages the friends list too
        Assert.Equal([a], Page(ben, b, FriendsTabState.Search).Select(u => u.UserID));
        Assert.True(ana.Call<bool>((c, reply) => c.IsInFriendsList(b, reply), "the friend test"));
        Assert.True(ben.Call<bool>((c, reply) => c.IsInFriendsList(a, reply), "the friend test"));
        // A counter that falls to zero is removed, so the request counter is expected to be null
        // while the friends counter is 1.
        ben.RunUntil(() => Long(server, $"UserFriends/{a}/Count") == 1 && server.Read($"UserRequestedFriends/{b}/Count") is null, "the counters");
        Assert.Equal("1", ben.Call<string>((c, reply) => c.GetUserFriendsCount(a, reply), "the count"));

        // One side ends the friendship, and the entries of both sides must go.
        ana.Call((c, done) => c.RemoveFromFriend(b, done), "the end of the friendship");
        Assert.Null(server.Read($"UserFriends/{a}/List"));
        Assert.Null(server.Read($"UserFriends/{b}/List"));
        Assert.Equal((true, true), (CanAdd(ana, b), CanAdd(ben, a)));
        ana.RunUntil(() => server.Read($"UserFriends/{b}/Count") is null, "the friends counter");
        // With the counter removed, the count still has to be answered, as the text 0.
        Assert.Equal("0", ana.Call<string>((c, reply) => c.GetUserFriendsCount(b, reply), "the count with no friends"));
    }

    [Theory]
    [InlineData("withdraw")]
    [InlineData("decline")]
    public void A_withdrawn_or_declined_request_leaves_both_lists(string how)
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        ana.Call((c, done) => c.AddToFriends(b, done), "the request");

        // The sender withdraws and the receiver declines: different methods called by different
        // clients, with the same end state expected.
        if (how == "withdraw")
        {
            ana.Call((c, done) => c.CancelPendingFromFriend(b, done), "the withdrawal");
        }
        else
        {
            ben.Call((c, done) => c.DeclineFriend(a, done), "the refusal");
        }

        Assert.Null(server.Read($"UserRequestedFriends/{b}/List"));
        Assert.Null(server.Read($"UserPendingFriends/{a}/List"));
        Assert.Null(server.Read($"UserFriends/{a}/List"));
        Assert.Equal((true, true), (CanAdd(ana, b), CanAdd(ben, a)));
    }

    [Fact]
    public void Asking_someone_who_already_asked_makes_the_friendship_instead_of_crossed_requests()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        ana.Call((c, done) => c.AddToFriends(b, done), "the request");

        // Ben's request meets the open one from ana and acts as its acceptance, so no AcceptFriend
        // call is needed.
        ben.Call((c, done) => c.AddToFriends(a, done), "the crossed request");

        Assert.Equal((0L, 0L), (Long(server, $"UserFriends/{a}/List/{b}"), Long(server, $"UserFriends/{b}/List/{a}")));
        // The first check rules out a new request from ben to ana, the second shows that ana's old
        // one was used up.
        Assert.Null(server.Read($"UserRequestedFriends/{a}/List"));
        Assert.Null(server.Read($"UserRequestedFriends/{b}/List"));
    }

    [Theory]
    [InlineData("self")]
    [InlineData("friend")]
    [InlineData("accept-without-request")]
    public void A_request_that_makes_no_sense_stores_nothing_and_does_not_call_back(string what)
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        // Only this case needs a friendship beforehand; in the others the two clients have no
        // relation.
        if (what == "friend")
        {
            ana.Call((c, done) => c.AddToFriends(b, done), "the request");
            ben.Call((c, done) => c.AcceptFriend(a, done), "the acceptance");
        }
        var called = false;

        // Started by hand because Call waits for the callback and would end in a timeout when none
        // comes.
        using (ana.Focus())
        {
            switch (what)
            {
                case "self":
                    ana.Controller.AddToFriends(a, () => called = true);
                    break;
                case "friend":
                    ana.Controller.AddToFriends(b, () => called = true);
                    break;
                default:
                    ana.Controller.AcceptFriend(b, () => called = true);
                    break;
            }
        }
        // The log line marks the moment of refusal. The extra 200 ms then give a late callback the
        // chance to show itself.
        ana.RunUntil(() => ana.LogLines.Any(line => line.Contains("failed", StringComparison.Ordinal)), "the refusal logged");
        ana.RunFor(TimeSpan.FromMilliseconds(200));

        Assert.False(called);
        Assert.Null(server.Read($"UserRequestedFriends/{b}/List"));
        Assert.Null(server.Read($"UserRequestedFriends/{a}/List"));
        // An existing friendship must survive the repeated request, and the other cases must not
        // create one.
        Assert.Equal(what == "friend", server.Read($"UserFriends/{a}/List/{b}") is not null);
    }

    [Fact]
    public void A_friend_whose_record_is_gone_is_left_out_of_the_page_and_pages_follow_each_other()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        // Each key is a whole database path, so one Seed call fills the friends list and the user
        // records together.
        var friends = new System.Text.Json.Nodes.JsonObject();
        var ids = Enumerable.Range(0, 5).Select(i => $"friend{i:D2}").ToList();
        foreach (var id in ids)
        {
            friends[$"UserFriends/{a}/List/{id}"] = 0;
            // friend02 stays in the list but has no user record, which is the gap the pages have
            // to cope with.
            if (id != "friend02")
            {
                friends[$"Users/{id}"] = new System.Text.Json.Nodes.JsonObject { ["UserID"] = id, ["FullName"] = "User " + id };
            }
        }
        server.Seed(friends);

        // The last three entries are friend02 to friend04. The one without a record is dropped and
        // not replaced by friend01, so a page may be shorter than asked for.
        var first = Page(ana, a, FriendsTabState.Friend, size: 3, forward: false);
        Assert.Equal(["friend03", "friend04"], first.Select(u => u.UserID));
        // Size 4 counts the anchor: friend03 itself is left out, friend02 has no record, and
        // friend01 and friend00 remain, in descending order.
        var older = Page(ana, a, FriendsTabState.Friend, size: 4, forward: true, indexKey: "friend03");
        Assert.Equal(["friend01", "friend00"], older.Select(u => u.UserID));
    }

    /// <summary>
    /// The cases cover a first name, a last name (Ros) and a full name across the space (Mario R).
    /// Matching respects case, so mar finds nobody, and texts under two letters give an empty
    /// successful page.
    /// </summary>
    [Theory]
    [InlineData("Mar", new[] { "Marta Silva", "Mario Rossi" })]
    [InlineData("Ros", new[] { "Mario Rossi" })]
    [InlineData("Mario R", new[] { "Mario Rossi" })]
    [InlineData("mar", new string[0])]
    [InlineData("M", new string[0])]
    [InlineData("", new string[0])]
    public void Search_finds_each_matching_user_once_never_oneself_and_needs_two_letters(string text, string[] expected)
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        // The searcher is called Marek, so Mar would match their own record if it were not
        // excluded.
        ana.Call<SetUserDataMessage>((c, reply) => c.SetUserData(new User { UserID = a, FullName = "Marek Nowak", FirstName = "Marek", LastName = "Nowak" }, reply), "the own record");
        server.Seed(new System.Text.Json.Nodes.JsonObject
        {
            ["Users/u1"] = new System.Text.Json.Nodes.JsonObject { ["UserID"] = "u1", ["FullName"] = "Marta Silva", ["FirstName"] = "Marta", ["LastName"] = "Silva" },
            // matches by first name and by full name: listed once
            ["Users/u2"] = new System.Text.Json.Nodes.JsonObject { ["UserID"] = "u2", ["FullName"] = "Mario Rossi", ["FirstName"] = "Mario", ["LastName"] = "Rossi" },
            ["Users/u3"] = new System.Text.Json.Nodes.JsonObject { ["UserID"] = "u3", ["FullName"] = "Ben Ode", ["FirstName"] = "Ben", ["LastName"] = "Ode" },
        });

        var found = ana.Call<UsersCallback>((c, reply) => c.SearchUsers(new UsersQuery { endIndex = 20, forward = true, RequestID = 7, callback = reply }, text), "the search");

        Assert.True(found.IsSuccess);
        // The request id comes back unchanged, which lets a caller match a reply to its search.
        Assert.Equal(7, found.RequestID);
        Assert.Equal(expected.Order(), found.users.Select(u => u.FullName).Order());
    }

    [Fact]
    public void A_search_page_is_bounded_per_name()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        ana.Register(SocialClient.NewEmail());
        var many = new System.Text.Json.Nodes.JsonObject();
        for (var i = 0; i < 80; i++)
        {
            // Empty first and last names leave the full name as the only match, so the page is
            // filled by that one name alone.
            many[$"Users/m{i:D2}"] = new System.Text.Json.Nodes.JsonObject { ["UserID"] = $"m{i:D2}", ["FullName"] = $"Zed{i:D2}", ["FirstName"] = "", ["LastName"] = "" };
        }
        server.Seed(many);

        // Asks for far more than the limit, with 80 matches on hand. The test needs
        // MaximumSearchPage to be no greater than 80, or the exact count below could not be
        // reached.
        var page = ana.Call<UsersCallback>((c, reply) => c.SearchUsers(new UsersQuery { endIndex = 500, forward = true, callback = reply }, "Zed"), "the search");

        Assert.True(page.IsSuccess);
        Assert.Equal(FriendOperations.MaximumSearchPage, page.users.Count);
        Assert.Equal(page.users.Count, page.users.Select(u => u.UserID).Distinct().Count());
    }

    /// <summary>
    /// A missing value gives null, not 0, which keeps a stored zero distinct from no entry.
    /// </summary>
    private static long? Long(OnlineServer server, string path) => (long?)server.Read(path);

    private static bool CanAdd(SocialClient client, string other) => client.Call<bool>((c, reply) => c.CanAddToFriend(other, reply), "the relation test");

    /// <summary>
    /// Unlike the feed pages, this one goes through Call, so a query that gets no reply fails with
    /// a timeout. As there, size includes the anchor: size 4 gives endIndex 3 with an index key and
    /// 4 without.
    /// </summary>
    private static List<User> Page(SocialClient client, string owner, FriendsTabState tab, int size = 20, bool forward = false, string? indexKey = null)
    {
        var page = client.Call<UsersCallback>((c, reply) => c.GetFriendsAt(new UsersQuery
        {
            ownerID = owner, Type = (int)tab, startIndex = 0, endIndex = size - 1 + (indexKey is null ? 1 : 0), indexKey = indexKey, forward = forward, callback = reply,
        }), "the " + tab + " page");
        Assert.True(page.IsSuccess);
        return page.users;
    }
}
