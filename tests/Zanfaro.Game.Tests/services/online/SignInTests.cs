/*
 * Covers guest sign-in over a game's life: first start, kept sign-in, button press, restart,
 * log-out, and a backend that is down or slow. A start-up first checks the backend, then acts on
 * the LOGGED preference, and the record is loaded after the sign-in has answered. The tests wait
 * on those milestones through IsInitialized, ProfileLoaded and the menu state, since the work is
 * spread over frames. Server records are read directly to tell local state from saved state.
 */
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Services.Online;

public sealed class SignInTests
{
    [Fact]
    public void First_start_without_a_kept_sign_in_stays_a_local_guest_and_offers_the_sign_in_buttons()
    {
        using var server = OnlineServer.Start();
        using var game = new OnlineGame(server);
        game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
        game.Host.Step(1);

        UIManager.Instance.OpenMenuByName(MenuNames.LoginMenu, false);
        game.Host.StepFrame();
        game.Capture("login-logout-state");
        Assert.Null(game.Startup.user);
        Assert.Equal(SignMenuState.LogOut, game.Startup.menuStates!.Current);
        Assert.StartsWith("Guest", game.Profile.userData.userName);
        Assert.Equal(1500, game.Profile.userData.money);
        Assert.True(game.Startup.menuStates.guestSignIn!.Interactable);
        Assert.False(game.Startup.menuStates.logOut!.SceneObject.ActiveSelf);
        // The guest profile exists locally at this point; no user record at all may have been
        // created on the server.
        Assert.Null(server.Read("users"));
    }

    [Fact]
    public void A_kept_guest_sign_in_shows_success_at_once_then_signs_in_and_writes_the_record_at_the_next_save()
    {
        using var server = OnlineServer.Start();
        // Only the preference is kept here, without a session from an earlier run, so the sign-in
        // creates a new guest.
        using var game = new OnlineGame(server, prefs => prefs.SetInt(Utils.LOGGED, Utils.Anonymous));
        game.RunUntil(() => game.Startup.IsInitialized, "the start-up");

        // before the sign-in has answered
        Assert.Null(game.Startup.user);
        // For a guest, Success is shown from the preference alone, while the user is still null. A
        // Google restore differs: it must not show Success before it has a user.
        Assert.Equal(SignMenuState.Success, game.Startup.menuStates!.Current);

        game.RunUntil(() => game.Records.ProfileLoaded, "the guest sign-in and the record load");
        Assert.Equal(SignMenuState.Success, game.Startup.menuStates.Current);
        UIManager.Instance.OpenMenuByName(MenuNames.LoginMenu, false);
        game.Host.StepFrame();
        game.Capture("login-success-state");
        // In the Success state the sign-in panel is switched off and the log-out button is
        // switched on.
        Assert.False(game.Startup.menuStates.SceneObject.ActiveSelf);
        Assert.True(game.Startup.menuStates.logOut!.SceneObject.ActiveSelf);
        Assert.Equal(Utils.Anonymous, game.Prefs.GetInt(Utils.LOGGED));
        // The user's name stands between the fixed start and the id, so only the two ends are
        // compared.
        Assert.Contains(game.LogLines, l => l.StartsWith("User signed in successfully: ", StringComparison.Ordinal) && l.EndsWith("(" + game.Uid + ")", StringComparison.Ordinal));

        // a new guest: the defaults of a new record, first written by the next save (zeros included)
        game.Profile.SetMoney(0, 250, 0);
        // The change to the money leads to a save without an explicit call. The asserts below rely
        // on the other fields being stored once language is there.
        game.RunUntil(() => server.Read($"users/{game.Uid}/language") is not null, "the save");
        var record = (server.Read($"users/{game.Uid}"))!;
        // The starting 1500 plus the added 250.
        Assert.Equal(1750, (long)record["money"]!);
        Assert.Equal(10, (long)record["diamonds"]!);
        Assert.Equal(0, (long)record["rating"]!);
        Assert.Equal(0, (long)record["gamesPlayed"]!);
        Assert.Equal(0, (long)record["verified"]!);
        Assert.Equal(game.Profile.userData.userName, (string)record["username"]!);
    }

    [Fact]
    public void The_guest_button_signs_in_and_a_restart_keeps_the_same_guest()
    {
        using var server = OnlineServer.Start();
        // Restart replaces this game with another, so the finally block does the disposal for
        // whichever is current.
        var game = new OnlineGame(server);
        try
        {
            game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
            game.Startup.menuStates!.guestSignIn!.OnClick.Invoke();
            // Checked with no frame in between: the press itself must set the state and lock the
            // button, so a second press cannot start another sign-in.
            Assert.Equal(SignMenuState.Signing, game.Startup.menuStates.Current);
            Assert.False(game.Startup.menuStates.guestSignIn.Interactable);
            game.RunUntil(() => game.Records.ProfileLoaded, "the guest sign-in");
            var uid = game.Uid;

            game = game.Restart();
            game.RunUntil(() => game.Records.ProfileLoaded, "the kept guest sign-in");
            Assert.Equal(uid, game.Uid);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void Logging_out_a_guest_deletes_their_record_and_resets_the_profile()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        var uid = game.Uid;
        // Without a finished save there might be no record, and the check that log-out deletes it
        // would prove nothing.
        game.Settle(game.Records.SaveDataNow(), "the save");
        Assert.NotNull(server.Read($"users/{uid}"));
        // Brings the coins to 1200, so that the 1500 expected after log-out shows a real reset.
        game.Profile.SetMoney(0, 0, 300);

        game.Startup.menuStates!.logOut!.OnClick.Invoke();
        game.RunUntil(() => game.Startup.menuStates.Current == SignMenuState.LogOut, "the log-out");

        Assert.Null(server.Read($"users/{uid}"));
        Assert.Null(game.Startup.user);
        Assert.Null(game.Cloud.Auth.CurrentUser);
        Assert.Equal(Utils.NONE, game.Prefs.GetInt(Utils.LOGGED));
        Assert.Equal(1500, game.Profile.userData.money);
        Assert.Contains("Log Out...", game.LogLines);
    }

    [Fact]
    public void Without_an_answering_backend_nothing_is_started_even_with_a_kept_guest()
    {
        // Starting a server and disposing it yields a well-formed address where nobody answers any
        // more. The second server below satisfies the game's constructor, while the origin
        // argument points the game at the dead address.
        Uri gone;
        using (var stopped = OnlineServer.Start())
        {
            gone = stopped.Origin;
        }
        using var server = OnlineServer.Start();
        using var game = new OnlineGame(server, prefs => prefs.SetInt(Utils.LOGGED, Utils.Anonymous), origin: gone);
        game.RunUntil(() => game.Startup.dependencyStatus == Zanfaro.Cloud.DependencyStatus.Unavailable
            && game.LogLines.Contains("Could not resolve all Firebase dependencies: Unavailable > ERR"), "the failed check");
        // The kept guest preference could still set off a late sign-in, so two more seconds pass
        // before the asserts.
        game.Host.Step(2);

        Assert.False(game.Startup.IsInitialized);
        Assert.Null(game.Startup.user);
        // Null rather than LogOut: with the check failed, start-up did not get as far as choosing
        // a menu state.
        Assert.Null(game.Startup.menuStates!.Current);
        Assert.False(MainUiUtils.Instance.fullScreenInfo!.ActiveSelf);
        Assert.DoesNotContain("Firebase Messaging Initialized", game.LogLines);
    }

    [Fact]
    public void A_guest_press_while_the_backend_is_still_being_checked_signs_in_once_it_answers()
    {
        using var server = OnlineServer.Start();
        // Sits in front of the real server and withholds the answer until Release, which keeps the
        // game in its backend check for as long as the test needs.
        using var held = new HeldBackend(server.Origin);
        using var game = new OnlineGame(server, origin: held.Origin);

        using (game.Focus())
        {
            game.Startup.SignInAnonymously();
        }
        game.Host.Step(1);
        // The press is accepted and remembered: the menu shows Signing although no request can
        // have been answered yet.
        Assert.Equal(SignMenuState.Signing, game.Startup.menuStates!.Current);
        Assert.DoesNotContain(game.LogLines, line => line.StartsWith("SignInAnonymouslyAsync encountered an error", StringComparison.Ordinal));

        held.Release();
        game.RunUntil(() => game.Records.ProfileLoaded, "the guest sign-in once the backend answered");
        Assert.Equal(SignMenuState.Success, game.Startup.menuStates.Current);
        Assert.Equal(Utils.Anonymous, game.Prefs.GetInt(Utils.LOGGED));
        // The whole log is searched, so an early attempt that failed and was then retried would be
        // noticed even though the sign-in ended well.
        Assert.DoesNotContain(game.LogLines, line => line.Contains("ERROR", StringComparison.Ordinal) || line.Contains("encountered an error", StringComparison.Ordinal));
    }
}
