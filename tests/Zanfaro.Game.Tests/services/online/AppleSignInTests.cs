/*
 * Checks how the sign-in menu treats Apple where no Apple client is available. One test walks the
 * menu through its states and calls the press handler directly, expecting a notice and no sign-in.
 * The other drives SetupMenu with each set-up in its table and compares menu state, button and log
 * line.
 */
using Zanfaro.Engine.Platform;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Providers;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>Sign in with Apple in the game scene of a platform without an Apple client.</summary>
public sealed class AppleSignInTests
{
    [Fact]
    public void The_Apple_button_is_never_pressable_and_pressing_it_anyway_says_unsupported_and_asks_nobody()
    {
        using var server = OnlineServer.Start();
        using var game = new OnlineGame(server);
        game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
        game.Host.Step(1);
        var menu = game.Startup.menuStates!;
        Assert.False(menu.appleSignIn!.Interactable);

        // LogOut is entered twice, after Error and after Signing, to show that coming back from
        // either state does not enable the button.
        foreach (var state in new[] { SignMenuState.Error, SignMenuState.LogOut, SignMenuState.Signing, SignMenuState.LogOut })
        {
            using (game.Focus())
            {
                menu.SignedInState(state);
            }
            Assert.False(menu.appleSignIn.Interactable);
        }
        using (game.Focus())
        {
            // The handler is called directly because the button itself is not interactable; this
            // covers a press that gets through regardless.
            game.World.FindObjectOfType<SignInWithApple>(includeInactive: true)!.SignInWithAppleButtonPressed();
        }
        game.Host.StepFrame();

        Assert.Equal("Unsupported platform!", MainUiUtils.Instance.miniNotificationText!.TextValue);
        Assert.Contains("Unsupported platform", game.LogLines);
        Assert.Equal(SignMenuState.LogOut, menu.Current);
        // No address was opened, so the press did not fall back to a browser sign-in.
        Assert.Empty(((RecordingUrlOpener)game.World.GetService<IUrlOpener>()!).Opened);
        Assert.Null(game.Startup.user);
    }

    /// <summary>
    /// Of these set-ups only ReadyForSignIn makes the button pressable, and its expected log line
    /// is empty.
    /// </summary>
    public static TheoryData<AppleMenuSetup, SignMenuState, bool, string> Setups => new()
    {
        { AppleMenuSetup.CheckingCredentials, SignMenuState.Signing, false, "Checking Apple Credentials" },
        { AppleMenuSetup.QuickLoginAttempt, SignMenuState.Signing, false, "Attempting Quick Login" },
        { AppleMenuSetup.InteractiveSignIn, SignMenuState.Signing, false, "Signing In with Apple" },
        { AppleMenuSetup.ReadyForSignIn, SignMenuState.Success, true, "" },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Each_menu_set_up_sets_the_menu_the_Apple_button_and_the_log(AppleMenuSetup setup, SignMenuState state, bool pressable, string line)
    {
        using var server = OnlineServer.Start();
        using var game = new OnlineGame(server);
        game.RunUntil(() => game.Startup.IsInitialized, "the start-up");
        var apple = game.World.FindObjectOfType<SignInWithApple>(includeInactive: true)!;
        // Start-up has already logged lines, so only those added after this count are examined.
        // Last throws on an empty sequence, so SetupMenu has to log something even where the
        // expected line is empty.
        var before = game.LogLines.Count;

        using (game.Focus())
        {
            apple.SetupMenu(setup);
        }

        Assert.Equal(state, game.Startup.menuStates!.Current);
        Assert.Equal(pressable, apple.loginButton!.Interactable);
        Assert.Equal(line, game.LogLines.Skip(before).Last());
    }
}
