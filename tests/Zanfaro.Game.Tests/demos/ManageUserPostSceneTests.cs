/*
 * Checks the wall's first page, adding a post, and counting likes from two players at once. A
 * second CloudApp with its own anonymous session plays the other player: it fills the wall before
 * the scene opens and later likes the same post from a background task. Rows are named after their
 * document ids, which links what the wall shows to the documents on the server.
 */
using Zanfaro.Cloud;
using Zanfaro.Cloud.Documents;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Demos;
using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Demos;

/// <summary>The wall of posts, clicked through against the real server with the shipped rules.</summary>
public sealed class ManageUserPostSceneTests
{
    private const string Rows = "Card/Wall/Viewport/Content";

    /// <summary>
    /// Likes are stored as text, so whoever raises the count must parse it and write it back as a
    /// string. The server sets the timestamp, which gives the posts their order.
    /// </summary>
    private static Dictionary<string, object?> Post(string text) => new()
    {
        ["name"] = "Bea", ["text"] = text, ["timestamp"] = FieldValue.ServerTimestamp, ["likes"] = "0",
    };

    [Fact]
    public async Task The_wall_shows_the_20_newest_posts_a_new_post_goes_first_and_likes_from_two_players_are_all_counted()
    {
        await using var server = await SceneServer.StartAsync();
        using var other = new CloudApp(new CloudAppOptions(server.Origin, new InMemoryCredentialPersistence()));
        using var run = new DemoRun(server, DemoScenes.List);
        // This adds 22 posts one after another, so their timestamps follow the loop. A page of 20
        // then runs from "older post 20" down to "older post 1", leaving out "older post 0" and
        // the oldest.
        var oldest = run.Wait(async () =>
        {
            await other.Auth.SignInAnonymouslyAsync();
            var first = await other.Documents.Collection("post").AddAsync(Post("the oldest post"));
            for (var i = 0; i < 21; i++)
            {
                await other.Documents.Collection("post").AddAsync(Post($"older post {i}"));
            }
            return first;
        });
        run.SignInVerified("Ada");
        run.Click("Card/" + DemoScenes.ManageUserPost);
        run.RunUntil(() => run.SceneName == DemoScenes.ManageUserPost && run.Find(Rows).Children.Count == 20, "the wall's first page");
        Assert.False(run.Shown("Card/Wall/LoadingText"));
        Assert.DoesNotContain(run.Find(Rows).Children, row => row.Name == oldest.Id);
        Assert.Equal("older post 20", run.TextOf(Rows + "/" + run.Find(Rows).Children[0].Name + "/Text"));

        var post = run.Find("Card/Post").GetComponent<Button>()!;
        // A single character is too short to post, so the button stays disabled until the longer
        // text replaces it.
        run.Type("Card/PostText", "x");
        Assert.False(post.Interactable);
        run.Type("Card/PostText", "Won with a cat picture!");
        Assert.True(post.Interactable);
        run.Click("Card/Post");
        // The new row joins the 20 already shown instead of pushing the last one out, hence 21.
        run.RunUntil(() => run.Find(Rows).Children.Count == 21, "the new post's row");
        var mine = run.Find(Rows).Children[0];
        Assert.Equal("Won with a cat picture!", run.TextOf(Rows + "/" + mine.Name + "/Text"));
        Assert.Equal("Likes (0)", run.TextOf(Rows + "/" + mine.Name + "/Like/Label"));
        Assert.Equal("", run.Find("Card/PostText").GetComponent<InputField>()!.Text);

        // the other player likes the same post three times while this one clicks
        var reference = other.Documents.Document("post/" + mine.Name);
        var theirs = Task.Run(async () =>
        {
            for (var i = 0; i < 3; i++)
            {
                await other.Documents.RunTransactionAsync(async transaction =>
                {
                    // The count is read and written in the same transaction, so a like that
                    // arrives in between is not overwritten.
                    var read = await transaction.GetAsync(reference);
                    transaction.Update(reference, new Dictionary<string, object?> { ["likes"] = (long.Parse(read.GetString("likes")!) + 1).ToString() });
                    return true;
                });
            }
        });
        for (var i = 0; i < 3; i++)
        {
            var like = run.Find(Rows + "/" + mine.Name + "/Like").GetComponent<Button>()!;
            // The button is disabled while a like is under way, so each click waits for it and
            // none is lost.
            run.RunUntil(() => like.Interactable, "the like button to be ready");
            run.Click(Rows + "/" + mine.Name + "/Like");
            run.RunUntil(() => like.Interactable, "the like's answer");
        }
        run.RunUntil(() => theirs.IsCompleted, "the other player's likes");
        theirs.GetAwaiter().GetResult();
        // Three likes from each side on top of "0" make "6". The document is read from the server,
        // so a label that merely looks right wouldn't pass.
        Assert.Equal("6", run.Wait(() => reference.GetAsync()).GetString("likes"));
        run.Capture("demo-manageuserpost");

        run.Click(Rows + "/" + mine.Name + "/Comment");
        Assert.True(run.Shown("CommentPanel/Card/Text"));
    }
}
