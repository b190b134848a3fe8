/*
 * Starts the desktop app with a demonstration scene named in its options and checks that this
 * scene becomes the active one. A second test uses a scene's own cloud session to write a post
 * through the embedded backend, and checks that the shipped rules apply and that the game's own
 * sign-in stays untouched. Each test gets its own temporary folder, which Dispose removes from use
 * once the test ends.
 */
using Zanfaro.Cloud.Documents;
using Zanfaro.Desktop.Hosting;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Tests.Smoke;
using Zanfaro.Game.Demos;

namespace Zanfaro.Desktop.Tests.Hosting;

/// <summary>The demonstration scenes as the desktop app starts them: by name on the command line, on the embedded backend.</summary>
public sealed class DemoScenesDesktopTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(DemoScenes.List)]
    [InlineData(DemoScenes.AuthController)]
    [InlineData(DemoScenes.FirebaseAuth)]
    [InlineData(DemoScenes.AuthStatus)]
    [InlineData(DemoScenes.MembersArea)]
    [InlineData(DemoScenes.CloudFirestore)]
    [InlineData(DemoScenes.RealtimeDatabase)]
    [InlineData(DemoScenes.ManageUserPost)]
    [InlineData(DemoScenes.StorageImage)]
    [InlineData(DemoScenes.StorageVideo)]
    public async Task Each_scene_opens_by_name(string scene)
    {
        // No Backend is given in the options, so the app works with its embedded one, on a data
        // folder named after the scene.
        await using var app = DesktopApp.Start(new DesktopOptions { DataDir = temp.File(scene), Scene = scene });
        // The name is settled from the options before anything is loaded; LoadFirstScene then has
        // to succeed and make that scene active.
        Assert.Equal(scene, app.FirstSceneName());
        Assert.True(app.LoadFirstScene());
        Assert.Equal(scene, app.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public async Task The_embedded_backend_serves_the_scenes_documents_under_the_shipped_rules_on_a_sign_in_apart_from_the_games()
    {
        await using var app = DesktopApp.Start(new DesktopOptions { DataDir = temp.File("player"), Scene = DemoScenes.ManageUserPost });
        Assert.True(app.LoadFirstScene());
        var session = DemoSession.For(app.World)!;
        // Two separate cloud clients live in one app: the world's service belongs to the game, the
        // session's to the demo scenes.
        Assert.NotSame(app.World.RequireService<Zanfaro.Cloud.CloudApp>(), session.Cloud);

        // An anonymous user is enough for the rules to accept a new post.
        await session.Cloud.Auth.SignInAnonymouslyAsync();
        var post = await session.Cloud.Documents.Collection("post").AddAsync(new Dictionary<string, object?>
        {
            ["name"] = "Ada", ["text"] = "Hello from the desktop", ["timestamp"] = FieldValue.ServerTimestamp, ["likes"] = "0",
        });
        Assert.Equal("Hello from the desktop", (await post.GetAsync()).GetString("text"));
        // the shipped rules keep the like count for transactions
        var direct = await Assert.ThrowsAsync<CloudDocumentsException>(() => post.UpdateAsync(new Dictionary<string, object?> { ["likes"] = "100" }));
        Assert.Equal("PERMISSION_DENIED", direct.Status);
        // Signing in on the demo session must not sign the player in to the game, so the game's
        // client still has no user.
        Assert.Null(app.World.RequireService<Zanfaro.Cloud.CloudApp>().Auth.CurrentUser);
    }
}
