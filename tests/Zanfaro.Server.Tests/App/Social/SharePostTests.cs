/*
 * Checks that sharing an existing post puts it in the feed of each friend who lacks it, and that a
 * refused call leaves the feeds untouched. The first test depends on its order: B is a friend
 * before the post is written, C only after, so the share has just C left to serve. Results are
 * read from the function's answer, from C's live listener and from the stored counters.
 */
using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>"SharePostWithFriends" between real players: the author's post reaches the friends' news, nobody else's, once.</summary>
public sealed class SharePostTests(SocialWorld world) : IClassFixture<SocialWorld>
{
    private const string Post = """{"BodyTXT":"hello","ImageURL":"","VideoURL":"","VideoFileName":"","MediaWidth":0,"MeidaHeight":0,"DateCreated":"2026-03-01 12:00","Type":0,"Key":"p1","OwnerID":"{A}","ToUserID":"{A}"}""";

    private const string Friends = """{"UserFriends/{A}/List/{B}":0,"UserFriends/{B}/List/{A}":0}""";

    [Fact]
    public async Task A_friend_made_after_the_post_finds_it_in_their_news_once_shared()
    {
        // B is a friend when the post is written (the server spreads it then); C only afterwards
        await world.ResetAsync("""{"UserFriends/{A}/List/{B}":0,"UserFriends/{B}/List/{A}":0}""");
        // Writing the post already brings it to B, which is why the share below reports 1 and not
        // 2.
        await world["A"].Database.RootReference.Child("AllPosts/p1").SetRawJsonValueAsync(world.Expand(Post));
        await world.AdminUpdateAsync((JsonObject)JsonNode.Parse(world.Expand("""{"UserFriends/{A}/List/{C}":0,"UserFriends/{C}/List/{A}":0}"""))!);
        var seen = new List<string?>();
        var feedOfC = world["C"].Database.RootReference.Child($"FriendsPosts/{world.Uid("C")}/List");
        // Kept in a variable so that the finally block can remove the same delegate. The lock is
        // needed because events may arrive on another thread while the test reads the list.
        EventHandler<ChildChangedEventArgs> added = (_, e) => { lock (seen) { seen.Add(e.Snapshot?.Key); } };
        // Attached before the call, so C sees the post arrive as a live event.
        feedOfC.ChildAdded += added;
        try
        {
            var (result, error) = await world.CallAsync("A", "SharePostWithFriends", new JsonObject { ["_userId"] = "{A}", ["_postId"] = "p1" });
            Assert.Null(error);
            Assert.Equal(1, (int?)result?["shared"]);
            Assert.True(await Eventually.TrueAsync(() => { lock (seen) { return seen.Contains("p1"); } }));

            // sharing again adds nothing, and nobody counts the post twice
            Assert.Equal(0, (int?)(await world.CallAsync("A", "SharePostWithFriends", new JsonObject { ["_userId"] = "{A}", ["_postId"] = "p1" })).Result?["shared"]);
            // B got the post when it was written and C through the share; two shares later both
            // counters must still be 1.
            Assert.Equal(1L, (long?)await world.ReadAsync("FriendsPosts/{B}/Count"));
            Assert.Equal(1L, (long?)await world.ReadAsync("FriendsPosts/{C}/Count"));
            Assert.Null(await world.ReadAsync("FriendsPosts/{A}"));
            Assert.Null(await world.ReadAsync("FriendsPosts/{D}"));
        }
        finally
        {
            feedOfC.ChildAdded -= added;
        }
    }

    /// <summary>
    /// In the second row B names itself correctly but the post belongs to A, so a matching _userId
    /// alone is not enough.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // caller, _userId, _postId, error
        { "B", "{A}", "p1", "PERMISSION_DENIED" },
        { "B", "{B}", "p1", "PERMISSION_DENIED" },
        { "A", "{A}", "missing", "NOT_FOUND" },
        { "A", "{A}", "p1/../x", "INVALID_ARGUMENT" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Nobody_shares_a_post_for_someone_else(string caller, string userId, string postId, string error)
    {
        await world.ResetAsync(Friends);
        // B gets a friend, C, so that a share wrongly made by B would have a feed to land in and
        // be noticed.
        await world.AdminUpdateAsync((JsonObject)JsonNode.Parse(world.Expand("""{"UserFriends/{B}/List/{C}":0,"AllPosts/p1":""" + Post + "}"))!);

        // Seeding a post may itself fill feeds, so the test compares with this state instead of
        // expecting nothing.
        var before = await world.ReadAsync("FriendsPosts");

        var (_, failed) = await world.CallAsync(caller, "SharePostWithFriends", new JsonObject { ["_userId"] = userId, ["_postId"] = postId });

        Assert.Equal(error, failed);
        Assert.True(JsonNode.DeepEquals(before, await world.ReadAsync("FriendsPosts")));
    }
}
