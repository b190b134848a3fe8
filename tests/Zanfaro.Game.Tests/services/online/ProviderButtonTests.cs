/*
 * Checks two sides of provider setup: what a press on the Google or Facebook button does in a
 * running game that has no provider settings, and how ProviderSettings.Load turns a JSON file into
 * configured or unconfigured providers. The first test drives a whole game against a local server
 * and reads the result from the menu state, the mini notice and the recorded URL openings. The
 * second starts no game and works on a temporary folder.
 */
using Zanfaro.Engine.Platform;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Providers;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>The provider buttons of the sign-in menu in the game scene, with and without provider settings.</summary>
public sealed class ProviderButtonTests
{
    [Theory]
    [InlineData("google")]
    [InlineData("facebook")]
    public void An_unconfigured_provider_button_says_so_and_opens_nothing(string provider)
    {
        using var server = OnlineServer.Start();
        using var game = new OnlineGame(server);
        game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
        // IsInitialized alone does not promise a menu state, so another second of game time runs
        // before LogOut is taken as the starting point.
        game.Host.Step(1);
        var menu = game.Startup.menuStates!;
        Assert.Equal(SignMenuState.LogOut, menu.Current);

        using (game.Focus())
        {
            (provider == "google" ? menu.googleignIn! : menu.facebookSignIn!).OnClick.Invoke();
        }
        game.Host.StepFrame();

        Assert.Equal("This sign-in is not set up in this build of the game.", MainUiUtils.Instance.miniNotificationText!.TextValue);
        Assert.True(MainUiUtils.Instance.miniNotification!.ActiveSelf);
        Assert.Equal(SignMenuState.LogOut, menu.Current);
        // The opener records addresses instead of showing them, so an empty list proves that the
        // press did not send the player to a browser.
        Assert.Empty(((RecordingUrlOpener)game.World.GetService<IUrlOpener>()!).Opened);
    }

    /// <summary>
    /// Columns are the case name, the file content (null means no file is written), and whether
    /// Google and Facebook should count as configured. Property names appear in camel case and in
    /// Pascal case, and one file begins with a comment line; both must load.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> SettingsFiles => new()
    {
        { "no file", null, false, false },
        { "empty object", "{}", false, false },
        { "Google only", """{"google": {"clientId": "g-client", "authorizeUrl": "https://accounts.example/auth", "tokenUrl": "https://accounts.example/token"}}""", true, false },
        { "both, with a comment", "// local test provider\n" + """{"Google": {"ClientId": "g", "AuthorizeUrl": "http://127.0.0.1:5000/authorize", "TokenUrl": "http://127.0.0.1:5000/token"}, "Facebook": {"ClientId": "f", "AuthorizeUrl": "http://127.0.0.1:5000/authorize", "TokenUrl": "http://127.0.0.1:5000/token"}}""", true, true },
        { "address not absolute", """{"google": {"clientId": "g", "authorizeUrl": "/auth", "tokenUrl": "https://accounts.example/token"}}""", false, false },
        { "client id missing", """{"facebook": {"authorizeUrl": "https://fb.example/auth", "tokenUrl": "https://fb.example/token"}}""", false, false },
        { "malformed", """{"google": """, false, false },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void Provider_settings_come_from_the_settings_file_and_default_to_none(string name, string? file, bool google, bool facebook)
    {
        var folder = Directory.CreateTempSubdirectory("zanfaro-provider-settings-").FullName;
        try
        {
            var path = Path.Combine(folder, ProviderSettings.FileName);
            if (file is not null)
            {
                File.WriteAllText(path, file);
            }
            var settings = ProviderSettings.Load(path, out var problem);
            Assert.Equal(google, settings.Google.IsConfigured);
            Assert.Equal(facebook, settings.Facebook.IsConfigured);
            // Unreadable JSON is the one case that reports a problem. With the relative
            // authorizeUrl "/auth", for example, Google is merely unconfigured and problem stays
            // null.
            Assert.Equal(name == "malformed", problem is not null);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
