/*
 * Drives the social feed with several clients against one test server: posting, paging, liking,
 * deleting and sharing. A test starts its own server, registers its clients, acts through Publish,
 * MakeFriends and Call, then checks the result with Page or straight from the stored data with
 * server.Read. A reply tells that the request was answered; counters, friends' news and clean-up
 * may follow later, so they are waited for with RunUntil before anything relies on them.
 * Controller methods without a callback are called inside Focus and judged by stored data or log
 * lines.
 */
using SocialApp;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

public sealed class SocialFeedTests
{
    [Fact]
    public void A_post_lands_on_the_wall_in_the_world_and_in_each_friends_news_with_its_counter()
    {
        // Using declarations are disposed in reverse order, so the clients go before the server
        // they talk to.
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        using var cleo = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        cleo.Register(SocialClient.NewEmail());
        // The friendship has to exist before the post, or the wait for the fan-out to ben would
        // run into its timeout.
        MakeFriends(ana, ben, a, b);

        var feed = Publish(ana, "Hello friends");

        Assert.Equal(feed.Key, Assert.Single(Page(ana, (c, q) => c.GetFeedsAt(q), a)).Key);
        Assert.Equal("Hello friends", Assert.Single(Page(cleo, (c, q) => c.GetWorldFeedsAt(q), null)).BodyTXT);
        // The reply to ana does not promise the fan-out, so the stored list is polled; ben only
        // supplies the frames that run meanwhile.
        ben.RunUntil(() => server.Read($"FriendsPosts/{b}/List/{feed.Key}") is not null, "the fan-out to the friend");
        var news = Assert.Single(Page(ben, (c, q) => c.GetFriendsFeedsAt(q), b));
        // Publish sets neither OwnerID nor ToUserID, yet both come back as ana: a post without a
        // target belongs to its author's own wall.
        Assert.Equal((feed.Key, a, a), (news.Key, news.OwnerID, news.ToUserID));
        // The counter is stored beside the list and may lag behind it, hence a wait of its own.
        // While it is missing the cast gives null, which is not 1, and the wait goes on.
        ben.RunUntil(() => (long?)server.Read($"FriendsPosts/{b}/Count") == 1, "the new-post counter");
        // a stranger's news holds nothing: no reply at all
        Assert.Null(server.Read($"FriendsPosts/{cleo.Uid}"));
        Page(cleo, (c, q) => c.GetFriendsFeedsAt(q), cleo.Uid, expectReply: false);

        // Clearing has no callback, so the test enters ben's world itself and watches the stored
        // value. A cleared counter is removed, not set to 0.
        using (ben.Focus())
        {
            ben.Controller.ClearUnreadFriendsFeed();
        }
        ben.RunUntil(() => server.Read($"FriendsPosts/{b}/Count") is null, "the counter cleared");
    }

    [Fact]
    public void A_post_on_a_strangers_wall_is_refused_whole()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        var feed = new Feed { BodyTXT = "Spam", ToUserID = b, DateCreated = "2026-12-24 10:00:00" };

        // Called directly because Publish asserts success. IsComplete with IsSuccess false means
        // the request was answered and turned down.
        var reply = ana.Call<FeedUploadCallback>((c, done) => c.AddNewPost(feed, done), "the refused post");

        Assert.Equal((true, false), (reply.IsComplete, reply.IsSuccess));
        // Nothing else is posted on this server, so two missing roots prove that neither the
        // shared record nor a wall entry was left behind.
        Assert.Null(server.Read("AllPosts"));
        Assert.Null(server.Read("UserPosts"));
    }

    [Theory]
    // forward: newest first, the anchor left out; backward: oldest first, the anchor kept
    [InlineData(true, -1, 3, "4,3,2")]
    [InlineData(true, 2, 3, "1,0")]
    // from the oldest post nothing is older: an empty page, not silence
    [InlineData(true, 0, 3, "")]
    [InlineData(false, -1, 3, "2,3,4")]
    [InlineData(false, 2, 3, "0,1,2")]
    public void Wall_and_world_pages_follow_publication_order_whatever_the_date_texts_say(bool forward, int anchor, int size, string expected)
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        // dates from other time zones, equal dates and a text that is no date at all
        string[] dates = ["2026-12-24 23:00:00", "2026-12-24 08:00:00", "yesterday", "2026-12-24 08:00:00", "24/12/2026 07:00"];
        // A post's body is its index, 0 being the oldest, which is what the expected strings list.
        // ToList publishes once and in order; a lazy sequence would post again on each
        // enumeration.
        var keys = dates.Select((date, i) => Publish(ana, i.ToString(System.Globalization.CultureInfo.InvariantCulture), date).Key).ToList();
        // An anchor of -1 means no index key, and the page is then taken from the newest end in
        // both directions: of five posts, forward gives 4,3,2 and backward gives 2,3,4.
        var indexKey = anchor < 0 ? null : keys[anchor];

        foreach (var read in new Action<FirebaseController, FeedQuery>[] { (c, q) => c.GetFeedsAt(q), (c, q) => c.GetWorldFeedsAt(q) })
        {
            var page = Page(ana, read, a, size, forward, indexKey);
            Assert.Equal(expected, string.Join(",", page.Select(f => f.BodyTXT)));
            Assert.All(page, f => Assert.Equal(keys[int.Parse(f.BodyTXT, System.Globalization.CultureInfo.InvariantCulture)], f.Key));
        }
    }

    [Fact]
    public void Likes_count_every_liker_once_and_a_post_nobody_likes_still_answers_zero()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        var post = Publish(ana, "Like me").Key;
        Assert.Equal("0", ana.Call<string>((c, reply) => c.GetPostLikesCount(post, reply), "the count of no likes"));
        Assert.Equal("0", ana.Call<string>((c, reply) => c.GetPostCommentsCount(post, reply), "the count of no comments"));
        Assert.True(ana.Call<bool>((c, reply) => c.UnLikPost(post, reply), "taking back a like never given"));

        // The handler adds while the test thread polls, and a concurrent queue allows that
        // whichever thread raises the event.
        var counts = new System.Collections.Concurrent.ConcurrentQueue<object?>();
        Zanfaro.Cloud.Database.DatabaseReference counter;
        using (ben.Focus())
        {
            counter = ben.Controller.GetPostLikesCountReferense(post);
        }
        // Kept in a variable because unsubscribing needs the same delegate that was subscribed.
        EventHandler<Zanfaro.Cloud.Database.ValueChangedEventArgs> onCount = (_, e) => counts.Enqueue(e.Snapshot?.Value);
        counter.ValueChanged += onCount;
        Assert.True(ana.Call<bool>((c, reply) => c.LikPost(post, reply), "the like"));
        // Repeating a like succeeds but must not count: three successful calls end in a counter of
        // 2, not 3.
        Assert.True(ana.Call<bool>((c, reply) => c.LikPost(post, reply), "the like again"));
        Assert.True(ben.Call<bool>((c, reply) => c.LikPost(post, reply), "the other like"));

        ana.RunUntil(() => (long?)server.Read($"PostLikes/{post}/Count") == 2, "the like counter");
        Assert.Equal("2", ben.Call<string>((c, reply) => c.GetPostLikesCount(post, reply), "the like count"));
        // the post view's listener follows the counter
        ben.RunUntil(() => counts.Contains(2L), "the counter heard");
        counter.ValueChanged -= onCount;
        Assert.True(ben.Call<bool>((c, reply) => c.IsLikedPost(post, reply), "the like test"));
        // User ids differ from run to run and the order of likers is not part of the check, so
        // both sides are sorted the same way.
        Assert.Equal(new[] { a, b }.Order(StringComparer.Ordinal), ben.Call<List<User>>((c, reply) => c.GetUsersWhoLikePost(post, reply), "the likers").Select(u => u.UserID).Order(StringComparer.Ordinal));

        Assert.True(ben.Call<bool>((c, reply) => c.UnLikPost(post, reply), "the like taken back"));
        Assert.False(ben.Call<bool>((c, reply) => c.IsLikedPost(post, reply), "the like test after"));
        ana.RunUntil(() => (long?)server.Read($"PostLikes/{post}/Count") == 1, "the counter after");
        // a like of a post that does not exist is refused
        Assert.False(ben.Call<bool>((c, reply) => c.LikPost("NoSuchPost", reply), "the like of nothing"));
    }

    /// <summary>
    /// The round goes only into the post's text; the cases repeat one race to give a lost update
    /// more chances to show.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Likers_at_the_same_moment_are_each_counted(int round)
    {
        using var server = OnlineServer.Start();
        // A list cannot be covered by using declarations, so the finally block disposes the
        // clients, still ahead of the server.
        var clients = Enumerable.Range(0, 4).Select(_ => new SocialClient(server)).ToList();
        try
        {
            foreach (var client in clients)
            {
                client.Register(SocialClient.NewEmail());
            }
            var post = Publish(clients[0], "round " + round).Key;
            // Null means not answered yet, which the wait below must tell apart from a refusal
            // (false).
            var answers = new bool?[clients.Count];
            for (var i = 0; i < clients.Count; i++)
            {
                // The callback runs after this loop has ended. Capturing i itself would then index
                // answers[4] in an array of four.
                var index = i;
                using (clients[i].Focus())
                {
                    // Started without Call, which would run frames until the answer and so put the
                    // likes one after another; here all four are under way before any is waited
                    // for.
                    clients[i].Controller.LikPost(post, ok => answers[index] = ok);
                }
            }
            // each client's answer comes on its own main loop
            for (var i = 0; i < clients.Count; i++)
            {
                var index = i;
                clients[i].RunUntil(() => answers[index] is not null, "the like answered");
            }

            Assert.All(answers, a => Assert.True(a));
            clients[0].RunUntil(() => (long?)server.Read($"PostLikes/{post}/Count") == clients.Count, "the exact like counter");
            // The list holds one child per liker, so this compares the counter with what it is
            // meant to count.
            Assert.Equal(clients.Count, server.Read($"PostLikes/{post}/List")!.AsObject().Count);
        }
        finally
        {
            clients.ForEach(client => client.Dispose());
        }
    }

    [Fact]
    public void A_deleted_post_leaves_every_feed_and_only_its_author_deletes_it()
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        MakeFriends(ana, ben, a, b);
        var kept = Publish(ana, "kept").Key;
        var gone = Publish(ana, "gone").Key;
        // Without this wait, the later check that the entry is gone could pass merely because it
        // had not arrived yet.
        ben.RunUntil(() => server.Read($"FriendsPosts/{b}/List/{gone}") is not null, "the fan-out");
        // Gives the post a PostLikes record, so that the cascade has one to remove.
        ben.Call<bool>((c, reply) => c.LikPost(gone, reply), "the like");

        // The callback runs even though the delete is refused, so only the stored post can tell
        // the outcome. Ben is a friend here, and that is not enough.
        ben.Call((c, done) => c.RemovePost(gone, done), "the stranger's delete");
        Assert.NotNull(server.Read($"AllPosts/{gone}"));

        ana.Call((c, done) => c.RemovePost(gone, done), "the author's delete");

        Assert.Null(server.Read($"AllPosts/{gone}"));
        // These pages are read before the cascade is waited for: a post whose main record is gone
        // must be left out even if list entries still point to it.
        Assert.Equal([kept], Page(ana, (c, q) => c.GetFeedsAt(q), a).Select(f => f.Key));
        Assert.Equal([kept], Page(ben, (c, q) => c.GetFriendsFeedsAt(q), b).Select(f => f.Key));
        Assert.Equal([kept], Page(ben, (c, q) => c.GetWorldFeedsAt(q), null).Select(f => f.Key));
        ana.RunUntil(() => server.Read($"UserPosts/{a}/{gone}") is null && server.Read($"FriendsPosts/{b}/List/{gone}") is null && server.Read($"PostLikes/{gone}") is null, "the cascade");
    }

    [Theory]
    [InlineData(true, "Success SharePostWithFriends")]
    [InlineData(false, "Failed SharePostWithFriends")]
    public void Sharing_acts_only_for_the_posts_author(bool own, string logged)
    {
        using var server = OnlineServer.Start();
        using var ana = new SocialClient(server);
        using var ben = new SocialClient(server);
        var a = ana.Register(SocialClient.NewEmail());
        var b = ben.Register(SocialClient.NewEmail());
        // Published before the friendship, so the entry in ben's news is left for the sharing to
        // create; the refused case relies on its absence.
        var post = Publish(ana, "shared").Key;
        MakeFriends(ana, ben, a, b);
        var sharer = own ? ana : ben;

        using (sharer.Focus())
        {
            // Each sharer passes their own id, so the two cases differ in who wrote the post and
            // not in a forged sender.
            sharer.Controller.SharePostWithFriends(own ? a : b, post);
        }

        sharer.RunUntil(() => sharer.LogLines.Any(line => line.StartsWith(logged, StringComparison.Ordinal)), "the sharing outcome");
        Assert.Contains(sharer.LogLines, line => line == $"SharePostWithFriends {(own ? a : b)} {post}");
        Assert.Equal(own, server.Read($"FriendsPosts/{b}/List/{post}") is not null);
    }

    /// <summary>
    /// Both clients must be registered. The request comes first because an acceptance without one
    /// never calls back, and Call would time out.
    /// </summary>
    internal static void MakeFriends(SocialClient one, SocialClient other, string oneUid, string otherUid)
    {
        one.Call((c, done) => c.AddToFriends(otherUid, done), "the request");
        other.Call((c, done) => c.AcceptFriend(oneUid, done), "the acceptance");
    }

    /// <summary>
    /// Returns the same Feed object it passed in, whose Key the controller has filled during the
    /// call; tests use that key to find the post on the server.
    /// </summary>
    private static Feed Publish(SocialClient client, string text, string date = "2026-12-24 10:00:00")
    {
        var feed = new Feed { BodyTXT = text, DateCreated = date, Type = FeedType.Text };
        var reply = client.Call<FeedUploadCallback>((c, done) => c.AddNewPost(feed, done), "the post");
        Assert.True(reply.IsSuccess);
        Assert.NotEqual("", feed.Key);
        return feed;
    }

    /// <summary>
    /// Sends one query and returns its posts. With expectReply false it demands silence instead: it
    /// runs frames for a second, checks that no callback came and returns an empty list.
    /// </summary>
    private static List<Feed> Page(SocialClient client, Action<FirebaseController, FeedQuery> read, string? owner, int size = 20, bool forward = true, string? indexKey = null, bool expectReply = true)
    {
        FeedCallback? page = null;
        // The end index counts from the anchor when there is one. Size 3 after anchor 2 gives
        // endIndex 2, and backward that yields 0,1,2, the anchor included; without an anchor
        // endIndex is 3.
        var query = new FeedQuery { ownerID = owner, startIndex = 0, endIndex = indexKey is null ? size : size - 1, indexKey = indexKey, forward = forward, callback = reply => page = reply };
        using (client.Focus())
        {
            read(client.Controller, query);
        }
        if (!expectReply)
        {
            client.RunFor(TimeSpan.FromSeconds(1));
            Assert.Null(page);
            return [];
        }
        client.RunUntil(() => page is not null, "the feed page");
        Assert.True(page!.IsSuccess);
        Assert.Equal(forward, page.forward);
        return page.feeds;
    }
}
