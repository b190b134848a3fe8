using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>"SharePostWithFriends" between real players: the author's post reaches the friends' news, nobody else's.</summary>
public sealed class SharePostTests(SocialWorld world) : IClassFixture<SocialWorld>
{
    private const string Post = """{"BodyTXT":"hello","ImageURL":"","VideoURL":"","VideoFileName":"","MediaWidth":0,"MeidaHeight":0,"DateCreated":"2026-03-01 12:00","Type":0,"Key":"p1","OwnerID":"{A}","ToUserID":"{A}"}""";

    private const string Friends = """{"UserFriends/{A}/List/{B}":0,"UserFriends/{B}/List/{A}":0,"UserFriends/{A}/List/{C}":0,"UserFriends/{C}/List/{A}":0}""";

    [Fact]
    public async Task The_authors_post_appears_in_each_friends_news_once()
    {
        await world.ResetAsync(Friends);
        var seen = new List<string?>();
        var feedOfB = world["B"].Database.RootReference.Child($"FriendsPosts/{world.Uid("B")}/List");
        EventHandler<ChildChangedEventArgs> added = (_, e) => { lock (seen) { seen.Add(e.Snapshot?.Key); } };
        feedOfB.ChildAdded += added;
        try
        {
            await world["A"].Database.RootReference.Child("AllPosts/p1").SetRawJsonValueAsync(world.Expand(Post));

            var (result, error) = await world.CallAsync("A", "SharePostWithFriends", new JsonObject { ["_userId"] = "{A}", ["_postId"] = "p1" });
            Assert.Null(error);
            Assert.Equal(2, (int?)result?["shared"]);
            Assert.True(await Eventually.TrueAsync(() => { lock (seen) { return seen.Contains("p1"); } }));

            // sharing again adds nothing
            Assert.Equal(0, (int?)(await world.CallAsync("A", "SharePostWithFriends", new JsonObject { ["_userId"] = "{A}", ["_postId"] = "p1" })).Result?["shared"]);
            Assert.Equal(1L, (long?)await world.ReadAsync("FriendsPosts/{B}/Count"));
            Assert.Equal(1L, (long?)await world.ReadAsync("FriendsPosts/{C}/Count"));
            Assert.Null(await world.ReadAsync("FriendsPosts/{A}"));
            Assert.Null(await world.ReadAsync("FriendsPosts/{D}"));
        }
        finally
        {
            feedOfB.ChildAdded -= added;
        }
    }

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
        await world.AdminUpdateAsync((JsonObject)JsonNode.Parse(world.Expand("""{"UserFriends/{B}/List/{C}":0,"AllPosts/p1":""" + Post + "}"))!);

        var (_, failed) = await world.CallAsync(caller, "SharePostWithFriends", new JsonObject { ["_userId"] = userId, ["_postId"] = postId });

        Assert.Equal(error, failed);
        Assert.Null(await world.ReadAsync("FriendsPosts"));
    }
}
