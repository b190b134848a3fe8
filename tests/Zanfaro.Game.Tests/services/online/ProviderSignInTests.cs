/*
 * Runs Facebook and Google sign-in from the game through to the server's records, covering restore
 * at start-up, refusal, log-out and a guest moving to a provider account. Three things steer a
 * restore: the LOGGED preference, the credential or session kept in the install folder, and the
 * server's verdict on the token. The tests prepare some of these before the game starts, then poll
 * with RunUntil, because sign-in, record load and saves finish over later frames. The provider,
 * server and folder are fields, so a restarted game meets the same accounts and the same kept
 * credentials.
 */
using Zanfaro.Cloud;
using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Storage;
using Zanfaro.Game.Services.Providers;
using Zanfaro.Game.Services.Startup;
using Zanfaro.LocalIdentity;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>Provider sign-in against the real server, which checks the tokens with the stand-in providers.</summary>
public sealed class ProviderSignInTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this provider already exists when the
    /// server is told to trust it. The same instance must issue the tokens used in the tests.
    /// </summary>
    private readonly LocalIdentityProvider providers = new();
    private readonly OnlineServer server;
    /// <summary>
    /// Games opened on this folder share their kept credentials, which lets a second start find
    /// what the first one left. xUnit builds a new instance of the class per test case, so no
    /// credentials leak between tests.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zanfaro-provider-install-").FullName;

    public ProviderSignInTests()
    {
        server = OnlineServer.Start(options => options.Trust(providers));
    }

    /// <summary>
    /// The server goes first because it relies on the providers to check tokens. The folder goes
    /// last, after the test method has disposed its game.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        providers.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_kept_Facebook_token_restores_the_sign_in_until_a_log_out_deletes_it()
    {
        // The token has to be on disk before the game is built, because the restore happens during
        // start-up.
        KeepFacebookToken(providers.FacebookToken("fb-77", "Fenna"));
        // Not a using variable, because Restart hands back another game that replaces this one.
        // The finally block disposes whichever game the variable holds at the end.
        var game = new OnlineGame(server, prefs => prefs.SetInt(Utils.LOGGED, Utils.Facebook), folder: folder);
        try
        {
            game.RunUntil(() => game.Records.ProfileLoaded, "the restored Facebook sign-in");
            Assert.Equal("facebook.com", game.Startup.user!.ProviderId);
            Assert.Equal(SignMenuState.Success, game.Startup.menuStates!.Current);
            var uid = game.Uid;
            // The username reaches the server separately from the profile load, so it is awaited
            // before the restart.
            game.RunUntil(() => (string?)server.Read($"users/{uid}/username") == "Fenna", "the name written at sign-in");

            game = game.Restart();
            game.RunUntil(() => game.Records.ProfileLoaded, "the sign-in restored again");
            Assert.Equal(uid, game.Uid);

            game.Startup.menuStates!.logOut!.OnClick.Invoke();
            game.RunUntil(() => game.Startup.menuStates.Current == SignMenuState.LogOut, "the log-out");
            // Log-out must undo both halves of the restore: the stored token and the LOGGED
            // preference. The restart below then shows that nobody is signed in.
            Assert.False(game.Credentials.TryLoad(SignInWithFacebook.TokenCredentialName, out _));
            Assert.Equal(Utils.NONE, game.Prefs.GetInt(Utils.LOGGED));

            game = game.Restart();
            game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
            // Two more seconds give an unwanted restore time to show itself before the asserts.
            game.Host.Step(2);
            Assert.Null(game.Startup.user);
            Assert.Equal(SignMenuState.LogOut, game.Startup.menuStates!.Current);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_kept_Facebook_token_signs_nobody_in_unless_Facebook_was_the_last_sign_in()
    {
        // The token itself is valid, but no LOGGED preference is set, so this isolates the
        // preference as the condition for a restore.
        KeepFacebookToken(providers.FacebookToken("fb-78", "Someone Else"));
        using var game = new OnlineGame(server, folder: folder);
        game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
        game.Host.Step(2);

        Assert.Null(game.Startup.user);
        Assert.Equal(SignMenuState.LogOut, game.Startup.menuStates!.Current);
        Assert.Null(server.Read("users"));
    }

    [Fact]
    public void A_kept_token_the_server_refuses_ends_in_the_error_state_and_is_forgotten()
    {
        // The provider issues this token for another app id, so it is well formed and still
        // refused by the server.
        KeepFacebookToken(providers.FacebookToken("fb-79", "Foreign", appId: "another-app"));
        using var game = new OnlineGame(server, prefs => prefs.SetInt(Utils.LOGGED, Utils.Facebook), folder: folder);
        game.RunUntil(() => game.Startup.menuStates?.Current == SignMenuState.Error, "the refused sign-in");

        Assert.Null(game.Startup.user);
        Assert.True(game.Startup.menuStates!.facebookSignIn!.Interactable);
        Assert.True(game.Startup.menuStates.guestSignIn!.Interactable);
        Assert.False(game.Credentials.TryLoad(SignInWithFacebook.TokenCredentialName, out _));
        Assert.Contains(game.LogLines, l => l.StartsWith("SignInWithCredentialAsync encountered an error: INVALID_IDP_RESPONSE", StringComparison.Ordinal));
        // The user id in the token begins with "fb-", so this catches the id being written to the
        // log along with the error.
        Assert.DoesNotContain(game.LogLines, l => l.Contains("fb-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_Google_sign_in_is_restored_at_the_next_start_and_success_waits_for_the_answer()
    {
        var game = new OnlineGame(server, folder: folder);
        try
        {
            game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
            // Signs in through the cloud client and bypasses the button. Task.Run starts the call
            // on a pool thread, so its continuations do not depend on the thread that is blocked
            // here waiting for the result.
            var earlier = Task.Run(() => game.Cloud.Auth.SignInWithCredentialAsync(AuthCredential.Google(providers.GoogleIdToken("g-5", "Gale")))).GetAwaiter().GetResult();
            // The button was bypassed, so the preference that selects a Google restore is set by
            // hand.
            game.Prefs.SetInt(Utils.LOGGED, Utils.Google);

            game = game.Restart();
            // Sampled on each poll and latched with |=, because a Success state shown too early
            // would be gone by the time the final asserts run.
            var successWithoutUser = false;
            game.RunUntil(() =>
            {
                successWithoutUser |= game.Startup.menuStates?.Current == SignMenuState.Success && game.Startup.user is null;
                return game.Records.ProfileLoaded;
            }, "the restored Google sign-in");

            Assert.False(successWithoutUser);
            Assert.Equal(earlier.UserId, game.Uid);
            Assert.Equal("google.com", game.Startup.user!.ProviderId);
            Assert.Equal(SignMenuState.Success, game.Startup.menuStates!.Current);
            Assert.Contains("Google Sign In: Sign In Successful.", game.LogLines);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_Google_restore_without_a_kept_session_ends_in_the_error_state_with_the_buttons_pressable()
    {
        // The preference promises a Google sign-in, but the fresh folder holds no session, so the
        // restore has nothing to work with.
        using var game = new OnlineGame(server, prefs => prefs.SetInt(Utils.LOGGED, Utils.Google), folder: folder);
        game.RunUntil(() => game.Startup.menuStates?.Current == SignMenuState.Error, "the failed restore");

        Assert.Null(game.Startup.user);
        Assert.True(game.Startup.menuStates!.googleignIn!.Interactable);
        Assert.True(game.Startup.menuStates.guestSignIn!.Interactable);
    }

    [Fact]
    public void A_guest_who_signs_in_with_a_new_provider_account_keeps_their_progress()
    {
        using var game = OnlineGame.SignedInGuest(server);
        // The three arguments act as set, add and subtract. A new guest holds 1500 coins, so
        // adding 800 gives the 2300 expected below.
        game.Profile.SetMoney(0, 800, 0);
        game.Profile.SetRating(0, 42, 0);
        game.Settle(game.Records.SaveDataNow(), "the guest's save");

        SignInThroughFacebook(game, providers.FacebookToken("fb-80", "Flora"));
        // Read after the provider sign-in, so the paths below point at the provider account's
        // record.
        var uid = game.Uid;

        game.RunUntil(() => (long?)server.Read($"users/{uid}/money") == 2300, "the guest's coins in the new record");
        Assert.Equal(42, (long)server.Read($"users/{uid}/rating")!);
        Assert.Equal("Flora", (string?)server.Read($"users/{uid}/username"));
        Assert.Equal(2300, game.Profile.userData.money);
        Assert.Equal(Utils.Facebook, game.Prefs.GetInt(Utils.LOGGED));
    }

    [Fact]
    public void A_guest_who_signs_in_to_a_provider_account_with_a_record_gets_that_record()
    {
        var token = providers.FacebookToken("fb-81", "Fiona");
        string uid;
        // The first game gives the account a record with 5000 coins and is then closed. The guest
        // later holds 1500 + 800 = 2300, so the final amount tells which record won.
        using (var earlier = new OnlineGame(server))
        {
            SignInThroughFacebook(earlier, token);
            uid = earlier.Uid;
            earlier.Settle(earlier.Records.SaveDataNow(), "the new account's first save");
            earlier.Profile.SetMoney(5000, 0, 0);
            earlier.RunUntil(() => (long?)server.Read($"users/{uid}/money") == 5000, "the account's own save");
            // A last completed save leaves the account's record settled before this game is
            // disposed.
            earlier.Settle(earlier.Records.SaveDataNow(), "the last save");
        }

        using var game = OnlineGame.SignedInGuest(server);
        game.Profile.SetMoney(0, 800, 0);
        SignInThroughFacebook(game, token);
        // whatever of the guest's save was still going must not land in the account's record
        game.Host.Step(2);

        Assert.Equal(uid, game.Uid);
        Assert.Equal(5000, game.Profile.userData.money);
        Assert.Equal(5000, (long)server.Read($"users/{uid}/money")!);
    }

    /// <summary>
    /// Hands the token straight to FacebookAuth, skipping the button and any browser step. The wait
    /// checks the provider id as well as ProfileLoaded, because a guest who was already signed in
    /// has a user and a loaded profile of their own.
    /// </summary>
    private static void SignInThroughFacebook(OnlineGame game, string token)
    {
        game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
        var facebook = game.World.FindObjectOfType<SignInWithFacebook>(includeInactive: true)!;
        using (game.Focus())
        {
            facebook.FacebookAuth(token);
        }
        game.RunUntil(() => game.Startup.user?.ProviderId == "facebook.com" && game.Records.ProfileLoaded, "the Facebook sign-in");
    }

    /// <summary>
    /// Writes with the credential name the game looks up and into the folder the game will use. The
    /// assert stops the test here if the token could not be kept, so a later failure is not
    /// mistaken for a failed restore.
    /// </summary>
    private void KeepFacebookToken(string token) =>
        Assert.True(new EncryptedFileCredentialStore(folder, EngineLog.InMemory()).Save(SignInWithFacebook.TokenCredentialName, token));
}
