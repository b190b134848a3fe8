/*
 * Tests browser sign-in across two starts of the app against one separately hosted server and one
 * local identity provider. The provider supplies both sides of the setup: the server's settings
 * and the app's providers file, each written to disk before its reader starts. The first run
 * clicks the Google button and lets a substitute browser follow the redirect; the second must
 * restore the same user without opening a browser. Provider and server outlive both apps, so
 * accounts and request counts carry over.
 */
using System.Text.Json;
using Zanfaro.Desktop.Hosting;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Tests.Smoke;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Platform;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Providers;
using Zanfaro.Game.Services.Startup;
using Zanfaro.LocalIdentity;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Desktop.Tests.Hosting;

/// <summary>
/// The browser sign-in in the app as a player starts it: its own start-up path reading providers.json from its
/// data folder, a server started from the settings file that trusts the local identity provider, and a browser
/// that follows the provider's redirect.
/// </summary>
public sealed class ProviderSignInDesktopTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task The_Google_button_signs_in_through_the_browser_and_the_next_start_restores_the_sign_in()
    {
        using var providers = new LocalIdentityProvider();
        var settingsFile = temp.File("server-settings.json");
        File.WriteAllText(settingsFile, new System.Text.Json.Nodes.JsonObject
        {
            ["Auth"] = new System.Text.Json.Nodes.JsonObject { ["Providers"] = providers.ServerProviders() },
        }.ToJsonString());
        var options = ServerOptionsLoader.Load(settingsFile);
        options.DataFolder = temp.File("server");
        options.BindAddress = "127.0.0.1";
        // Port 0 lets the system pick a free port, so the apps must take the address from
        // server.Origin once the server is running.
        options.Port = 0;
        await using var server = await ServerHost.StartAsync(options, CancellationToken.None);
        var dataDir = temp.File("player");
        // The app keeps its files in the "data" folder below DataDir. The folder and the providers
        // file have to exist before the start, because the start-up path reads them.
        Directory.CreateDirectory(Path.Combine(dataDir, "data"));
        File.WriteAllText(Path.Combine(dataDir, "data", ProviderSettings.FileName), providers.AppSettings().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // Declared outside the first run's block so that the second run can compare its user with
        // it.
        string uid;

        await using (var app = DesktopApp.Start(new DesktopOptions { DataDir = dataDir, Backend = new Uri(server.Origin) }))
        {
            using var entered = app.World.Enter();
            using var browser = new FollowingBrowser();
            // Replaced before the scene loads and before the click, so the sign-in page goes to
            // the test's browser and not to the one installed on the machine.
            app.World.SetService<IUrlOpener>(browser);
            app.Preferences.SetInt(PrefsKeys.StartMenu, 1);
            var frames = new AppFrames(app);
            Assert.True(app.LoadFirstScene());
            // The login menu is opened, and menuStates read, only after start-up reports that it
            // is initialised.
            frames.RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
            UIManager.Instance.OpenMenuByName(MenuNames.LoginMenu, true);
            var menu = FirebaseDependencyCheck.Instance.menuStates!;

            // AppFrames finds objects by path, so the button held by the menu is first turned into
            // its path; the click then goes through the real pointer input.
            frames.Click(PathOf(menu.googleignIn!.SceneObject));
            // Waits for both, since the menu's success state covers the sign-in while the user
            // name checked below comes from the loaded profile.
            frames.RunUntil(() => menu.Current == SignMenuState.Success && FirebaseManager.Instance.ProfileLoaded, "the browser sign-in");

            var user = FirebaseDependencyCheck.Instance.user!;
            Assert.Equal("google.com", user.ProviderId);
            Assert.Equal("Gwen Local", UserDataManager.Instance.userData.userName);
            Assert.Equal(Utils.Google, app.Preferences.GetInt(Utils.LOGGED));
            // Single also checks that the browser was opened exactly once and returns that
            // address, which must be the provider's authorize page with a query.
            Assert.StartsWith(providers.AuthorizeUrl + "?", Assert.Single(browser.Opened), StringComparison.Ordinal);
            uid = user.UserId;
        }

        await using (var again = DesktopApp.Start(new DesktopOptions { DataDir = dataDir, Backend = new Uri(server.Origin) }))
        {
            using var entered = again.World.Enter();
            using var browser = new FollowingBrowser();
            again.World.SetService<IUrlOpener>(browser);
            var frames = new AppFrames(again);
            Assert.True(again.LoadFirstScene());
            // No button is clicked here; the user has to come from what the first run stored in
            // the data folder.
            frames.RunUntil(() => FirebaseDependencyCheck.Instance.user is not null && FirebaseManager.Instance.ProfileLoaded, "the restored sign-in");

            Assert.Equal(uid, FirebaseDependencyCheck.Instance.user!.UserId);
            Assert.Empty(browser.Opened);
            // The count includes the first run, so 1 means that this start sent no further
            // authorize request.
            Assert.Equal(1, providers.AuthorizeRequests);
        }
    }

    /// <summary>
    /// Walks from the object up through its parents and puts each name in front, which gives a path
    /// from the root down with the object last, such as Canvas/LoginMenu/Card.
    /// </summary>
    private static string PathOf(SceneObject target)
    {
        var names = new List<string>();
        for (var o = target; o is not null; o = o.Parent)
        {
            names.Insert(0, o.Name);
        }
        return string.Join('/', names);
    }
}
