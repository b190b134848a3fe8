/*
 * Runs Google and Facebook sign-in from the menu button to the stored record, using a local
 * identity provider that the server trusts. A test sets how the provider answers, starts a game
 * through StartGame, presses a button and then waits for the menu state with NoticeWhen or
 * RunUntil. The cases cover success with restarts, refusals, cancelling, retrying, account
 * pictures and leaving the game mid-wait. Several end by probing the loopback redirect address, to
 * show that its port was closed. Provider, server and folder belong to one test case and are
 * released in Dispose.
 */
using System.Net;
using System.Web;
using Zanfaro.Engine.Platform;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Providers;
using Zanfaro.Game.Services.Startup;
using Zanfaro.LocalIdentity;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>
/// The provider buttons of the real sign-in menu running the browser sign-in against the local identity provider,
/// with a browser that follows its redirect, and the real server trusting that provider.
/// </summary>
public sealed class BrowserSignInTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the provider exists when the server
    /// is told to trust it. xUnit creates a new instance for each case, so request counters start
    /// at zero.
    /// </summary>
    private readonly LocalIdentityProvider providers = new();
    private readonly OnlineServer server;
    /// <summary>
    /// Holds the provider settings and is handed to the game as its folder. It has to outlive every
    /// game started in the test, as a restarted game reads the settings from it again.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zanfaro-browser-install-").FullName;

    public BrowserSignInTests()
    {
        server = OnlineServer.Start(options => options.Trust(providers));
        Directory.CreateDirectory(Path.Combine(folder, "settings"));
        // Written before any game starts, because StartGame loads this file and asserts that it
        // has no problem.
        File.WriteAllText(SettingsFile, providers.AppSettings().ToJsonString());
    }

    private string SettingsFile => Path.Combine(folder, "settings", ProviderSettings.FileName);

    public void Dispose()
    {
        // The server goes before the provider it trusts, and the folder last. Tests dispose their
        // games before this runs.
        server.Dispose();
        providers.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Covers three runs of the game on one folder: sign in, restart with the session restored,
    /// then restart after logging out.
    /// </summary>
    [Theory]
    [InlineData("google", "google.com", "Gwen Local", Utils.Google)]
    [InlineData("facebook", "facebook.com", "Finn Local", Utils.Facebook)]
    public void A_provider_button_signs_in_through_the_browser_and_the_next_start_restores_it_until_log_out(string provider, string providerId, string name, int logged)
    {
        // Not declared with using, because game and browser are replaced at each restart; the
        // finally block disposes whichever pair is current.
        var game = StartGame(out var browser);
        try
        {
            Press(game, provider);
            Assert.Equal("Signed In Successful!", NoticeWhen(game, SignMenuState.Success));
            // The Success state and the loaded record are separate events, so the record is
            // awaited before its contents matter.
            game.RunUntil(() => game.Records.ProfileLoaded, "the record load");

            Assert.Equal(providerId, game.Startup.user!.ProviderId);
            Assert.Equal(logged, game.Prefs.GetInt(Utils.LOGGED));
            var uid = game.Uid;
            // The name reaches the server some time after the menu shows success, so it is polled
            // for. Waiting also makes sure it has landed before the restart.
            game.RunUntil(() => (string?)server.Read($"users/{uid}/username") == name, "the provider's name in the record");
            var authorize = HttpUtility.ParseQueryString(new Uri(Assert.Single(browser.Opened)).Query);
            // S256 means the request carries a hashed PKCE challenge, not the plain verifier.
            Assert.Equal("S256", authorize["code_challenge_method"]);
            Assert.StartsWith("http://127.0.0.1:", authorize["redirect_uri"], StringComparison.Ordinal);
            // Google's request must carry a non-empty nonce and Facebook's must not. The pattern
            // is false for a missing parameter as well as for an empty one.
            Assert.Equal(provider == "google", authorize["nonce"] is { Length: > 0 });
            Assert.Equal(HttpStatusCode.OK, browser.AppPageStatus);
            // Once the answer has been taken, the loopback address must no longer respond.
            Assert.False(browser.LoopbackAnswersAgain());
            // Only the Facebook sign-in leaves a stored token under this name; for Google the load
            // has to find nothing.
            Assert.Equal(provider == "facebook", game.Credentials.TryLoad(SignInWithFacebook.TokenCredentialName, out _));
            // Tokens must not end up in the log. JSON Web Tokens begin with eyJ, so that fragment
            // would give one away.
            Assert.DoesNotContain(game.LogLines, l => l.Contains("fb-", StringComparison.Ordinal) || l.Contains("eyJ", StringComparison.Ordinal));
            browser.Dispose();

            game = Restart(game, out browser);
            game.RunUntil(() => game.Startup.menuStates!.Current == SignMenuState.Success && game.Records.ProfileLoaded, "the restored sign-in");
            Assert.Equal(uid, game.Uid);
            // The session came back without a browser page, so it was restored from what the first
            // run stored.
            Assert.Empty(browser.Opened);

            game.Startup.menuStates!.logOut!.OnClick.Invoke();
            game.RunUntil(() => game.Startup.menuStates.Current == SignMenuState.LogOut, "the log-out");
            browser.Dispose();

            game = Restart(game, out browser);
            game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
            // Gives a wrongly restored session time to show up before the checks that nobody is
            // signed in.
            game.Host.Step(2);
            Assert.Null(game.Startup.user);
            Assert.Equal(SignMenuState.LogOut, game.Startup.menuStates!.Current);
            // The count spans all three runs, so only the first button press reached the
            // provider's page.
            Assert.Equal(1, providers.AuthorizeRequests);
        }
        finally
        {
            browser.Dispose();
            game.Dispose();
        }
    }

    /// <summary>
    /// The first answer is the authorize page's and the second the token endpoint's, which matters
    /// only in rows where the page returns a code. The text is compared as a prefix, so the
    /// INVALID_IDP_RESPONSE rows leave the rest of the message open. The providers word the same
    /// refusal differently, for example "Canceled" and "User cancelled login".
    /// </summary>
    public static TheoryData<string, AuthorizeAnswer, TokenAnswer, string> Refusals => new()
    {
        { "google", AuthorizeAnswer.Denied, TokenAnswer.Tokens, "Canceled" },
        { "facebook", AuthorizeAnswer.Denied, TokenAnswer.Tokens, "User cancelled login" },
        { "google", AuthorizeAnswer.None, TokenAnswer.Tokens, "Canceled" },
        { "facebook", AuthorizeAnswer.None, TokenAnswer.Tokens, "User cancelled login" },
        { "google", AuthorizeAnswer.WrongState, TokenAnswer.Tokens, "Got Error: Invalid state." },
        { "facebook", AuthorizeAnswer.WrongState, TokenAnswer.Tokens, "Sign-in failed. Please try again." },
        { "google", AuthorizeAnswer.Code, TokenAnswer.Refused, "Got Error: Error redeeming code: invalid_grant" },
        { "facebook", AuthorizeAnswer.Code, TokenAnswer.Refused, "Sign-in failed. Please try again." },
        { "google", AuthorizeAnswer.Code, TokenAnswer.WrongAudience, "\nError code = INVALID_IDP_RESPONSE" },
        { "google", AuthorizeAnswer.Code, TokenAnswer.Expired, "\nError code = INVALID_IDP_RESPONSE" },
        { "google", AuthorizeAnswer.Code, TokenAnswer.ForeignKey, "\nError code = INVALID_IDP_RESPONSE" },
        { "google", AuthorizeAnswer.Code, TokenAnswer.WrongNonce, "\nError code = INVALID_IDP_RESPONSE" },
        { "facebook", AuthorizeAnswer.Code, TokenAnswer.ForeignApp, "Sign-in failed. Please try again." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_browser_sign_in_that_does_not_succeed_ends_in_the_error_state_and_signs_nobody_in(string provider, AuthorizeAnswer authorize, TokenAnswer token, string notice)
    {
        // Both answers are set before the button is pressed, since the browser follows its
        // redirect without further help from the test.
        providers.Authorize = authorize;
        providers.Token = token;
        using var game = StartGame(out var browser);
        using (browser)
        {
            if (authorize == AuthorizeAnswer.None)
            {
                // the player leaves the browser's page open without an answer for this long
                using (game.Focus())
                {
                    // Shortened to one second so that the case ends by timeout quickly. Both
                    // components are set, so the provider under test need not be told apart.
                    game.World.FindObjectOfType<SignInWithGoogle>(includeInactive: true)!.browserTimeoutSeconds = 1;
                    game.World.FindObjectOfType<SignInWithFacebook>(includeInactive: true)!.browserTimeoutSeconds = 1;
                }
            }
            Press(game, provider);
            var menu = game.Startup.menuStates!;
            // The menu enters Signing during the press itself; no frame is stepped in between.
            Assert.Equal(SignMenuState.Signing, menu.Current);

            Assert.StartsWith(notice, NoticeWhen(game, SignMenuState.Error), StringComparison.Ordinal);
            Assert.False(game.World.FindObjectOfType<BrowserSignInWait>(includeInactive: true)!.IsShown);
            Assert.True(menu.googleignIn!.Interactable);
            Assert.True(menu.facebookSignIn!.Interactable);
            Assert.True(menu.guestSignIn!.Interactable);
            Assert.Null(game.Startup.user);
            // A failed attempt must not create any record, not even an empty one.
            Assert.Null(server.Read("users"));
            Assert.Equal(Utils.NONE, game.Prefs.GetInt(Utils.LOGGED));
            Assert.False(game.Credentials.TryLoad(SignInWithFacebook.TokenCredentialName, out _));
            // A wrong state has to be caught before the code is exchanged, so the token endpoint
            // must not have been asked.
            if (authorize == AuthorizeAnswer.WrongState)
            {
                Assert.Equal(0, providers.TokenRequests);
            }
            var redirect = HttpUtility.ParseQueryString(new Uri(Assert.Single(browser.Opened)).Query)["redirect_uri"]!;
            // The redirect address is taken from the page that was opened. It must be closed after
            // a failure too, or the port would stay in use.
            Assert.False(Answers(redirect));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Google_account_picture_is_written_to_the_record_and_shown_and_none_writes_nothing(bool hasPicture)
    {
        // A null picture stands for an account without one; the name is the same in both cases and
        // serves as the signal that the sign-in's write has landed.
        providers.GoogleUser = new ProviderUser("g-pic", "Pia", "pia@local.test", hasPicture ? providers.PictureUrl : null);
        using var game = StartGame(out var browser);
        using (browser)
        {
            // Kept as a reference, so that Assert.Same below can tell an untouched picture from an
            // equal but newly set one.
            var before = game.Profile.playerImage!.Picture;
            Press(game, "google");
            game.RunUntil(() => game.Startup.menuStates!.Current == SignMenuState.Success && game.Records.ProfileLoaded, "the browser sign-in");
            var uid = game.Uid;
            game.RunUntil(() => (string?)server.Read($"users/{uid}/username") == "Pia", "the name written at sign-in");

            if (hasPicture)
            {
                // The pattern is false for null, so the wait goes on until a picture one pixel
                // wide is in place.
                game.RunUntil(() => game.Profile.playerImage!.Picture is { Width: 1 }, "the downloaded picture");
                Assert.Equal(providers.PictureUrl, (string?)server.Read($"users/{uid}/profileImage"));
            }
            else
            {
                // There is no event to wait for when nothing should happen, so the game runs on
                // for a while before the old picture and the missing field are checked.
                game.Host.Step(1);
                Assert.Same(before, game.Profile.playerImage.Picture);
                Assert.Null(server.Read($"users/{uid}/profileImage"));
            }
        }
    }

    [Theory]
    [InlineData("google", "Canceled")]
    [InlineData("facebook", "User cancelled login")]
    public void While_the_browser_is_open_the_menu_says_so_and_its_cancel_button_ends_the_wait(string provider, string notice)
    {
        // With no answer from the page the sign-in stays open, and only the cancel button can end
        // it within the test.
        providers.Authorize = AuthorizeAnswer.None;
        using var game = StartGame(out var browser);
        using (browser)
        {
            var wait = game.World.FindObjectOfType<BrowserSignInWait>(includeInactive: true)!;
            var menu = game.Startup.menuStates!;
            Assert.False(wait.IsShown);
            Press(game, provider);
            // Waiting until the provider has received the request proves that the browser page is
            // open before the waiting panel is examined.
            game.RunUntil(() => providers.AuthorizeRequests == 1, "the provider's page");
            Assert.True(wait.IsShown);
            Assert.False(menu.guestSignIn!.SceneObject.ActiveSelf);
            Assert.Equal(SignMenuState.Signing, menu.Current);
            game.Host.Step(4);
            Assert.Equal("Finish signing in in your browser.", wait.hintText!.TextValue);
            game.Capture("browser-sign-in-waiting-" + provider);

            using (game.Focus())
            {
                wait.cancelButton!.OnClick.Invoke();
            }

            // Cancelling in the game gives the same notice as declining on the provider's page.
            Assert.Equal(notice, NoticeWhen(game, SignMenuState.Error));
            Assert.False(wait.IsShown);
            Assert.True(menu.guestSignIn.SceneObject.ActiveSelf);
            Assert.Null(game.Startup.user);
            var redirect = HttpUtility.ParseQueryString(new Uri(Assert.Single(browser.Opened)).Query)["redirect_uri"]!;
            Assert.False(Answers(redirect));
        }
    }

    [Fact]
    public void The_button_tries_again_after_a_cancelled_sign_in()
    {
        providers.Authorize = AuthorizeAnswer.Denied;
        using var game = StartGame(out var browser);
        using (browser)
        {
            Press(game, "google");
            game.RunUntil(() => game.Startup.menuStates!.Current == SignMenuState.Error, "the declined sign-in");

            // The provider's answer is switched while the same game keeps running, so the second
            // press shows that the first attempt left nothing behind that blocks a retry.
            providers.Authorize = AuthorizeAnswer.Code;
            Press(game, "google");
            game.RunUntil(() => game.Startup.menuStates!.Current == SignMenuState.Success, "the second try");
            // Two addresses were opened, so the retry started a new page and did not reuse the
            // declined one.
            Assert.Equal(2, browser.Opened.Count);
            Assert.Equal("google.com", game.Startup.user!.ProviderId);
        }
    }

    [Theory]
    [InlineData("scene left")]
    [InlineData("app quit")]
    public void A_sign_in_still_waiting_for_the_browser_is_stopped_and_its_port_closed_when_the_game_goes(string how)
    {
        providers.Authorize = AuthorizeAnswer.None;
        using var game = StartGame(out var browser);
        using (browser)
        {
            Press(game, "facebook");
            game.RunUntil(() => providers.AuthorizeRequests == 1, "the provider's page");
            var redirect = HttpUtility.ParseQueryString(new Uri(Assert.Single(browser.Opened)).Query)["redirect_uri"]!;
            // Proves that the port is open before the game goes, without which the closed check at
            // the end would mean nothing. The extra path keeps the request from counting as the
            // provider's answer, so the wait continues.
            Assert.True(Answers(redirect + "/not-the-answer"));

            using (game.Focus())
            {
                if (how == "app quit")
                {
                    game.World.SendApplicationQuit();
                }
                else
                {
                    Assert.True(game.World.Scenes.LoadSceneNow(Zanfaro.Game.Scenes.GameSceneBuilder.SceneName));
                }
            }
            game.Host.Step(1);

            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The listener may close a little after the scene or app has gone, so the address is
            // polled up to the patience limit and asserted once more below.
            while (Answers(redirect) && clock.Elapsed < OnlineGame.ServerPatience)
            {
                Thread.Sleep(20);
            }
            Assert.False(Answers(redirect));
            // No code ever came back, so stopping the wait must not lead to a token request.
            Assert.Equal(0, providers.TokenRequests);
        }
    }

    /// <summary>
    /// The small notification shown in the frame the menu reaches the state: later notices (such as the
    /// connectivity check's on a slow machine) may replace it.
    /// </summary>
    private static string NoticeWhen(OnlineGame game, SignMenuState state)
    {
        var notice = "";
        game.RunUntil(() =>
        {
            if (game.Startup.menuStates!.Current != state)
            {
                return false;
            }
            notice = MainUiUtils.Instance.miniNotificationText!.TextValue;
            return true;
        }, "the menu's " + state + " state");
        return notice;
    }

    /// <summary>
    /// Browser and settings are registered before the game is run to the end of its start-up, so
    /// the sign-in components find them there. The caller owns both the game and the browser and
    /// has to dispose them.
    /// </summary>
    private OnlineGame StartGame(out FollowingBrowser browser)
    {
        var game = new OnlineGame(server, folder: folder);
        browser = new FollowingBrowser();
        game.World.SetService<IUrlOpener>(browser);
        game.World.SetService(ProviderSettings.Load(SettingsFile, out var problem));
        Assert.Null(problem);
        game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
        game.Host.Step(1);
        return game;
    }

    /// <summary>
    /// The services are set again because the restarted game has its own world. Unlike StartGame it
    /// does not wait for start-up, since callers wait for different states. The previous browser is
    /// left for the caller to dispose beforehand.
    /// </summary>
    private OnlineGame Restart(OnlineGame game, out FollowingBrowser browser)
    {
        var next = game.Restart();
        browser = new FollowingBrowser();
        next.World.SetService<IUrlOpener>(browser);
        next.World.SetService(ProviderSettings.Load(SettingsFile, out _));
        return next;
    }

    /// <summary>
    /// Any name other than "google" presses the Facebook button.
    /// </summary>
    private static void Press(OnlineGame game, string provider)
    {
        var menu = game.Startup.menuStates!;
        using (game.Focus())
        {
            (provider == "google" ? menu.googleignIn! : menu.facebookSignIn!).OnClick.Invoke();
        }
    }

    /// <summary>
    /// Any HTTP response counts as an answer, whatever its status. A refused connection raises
    /// HttpRequestException and means closed, while a timeout raises TaskCanceledException, which
    /// is not caught here and fails the test.
    /// </summary>
    private static bool Answers(string address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var response = http.GetAsync(address).GetAwaiter().GetResult();
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }
}
