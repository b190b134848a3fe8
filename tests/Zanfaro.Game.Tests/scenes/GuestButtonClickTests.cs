using Zanfaro.Engine.Testing;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Scenes;

/// <summary>"Play as guest" gives way to "Log out" in the same place once the sign-in answers.</summary>
public sealed class GuestButtonClickTests
{
    private const string Guest = MenuNames.LoginMenu + "/Card/SignInPanel/PlayAsGuest";
    private const string LogOut = MenuNames.LoginMenu + "/Card/LogOut";

    public enum Clicks
    {
        /// <summary>One click.</summary>
        Single,

        /// <summary>A double click whose second press comes just after the sign-in has answered.</summary>
        DoubleAroundTheAnswer,

        /// <summary>A double click that is over before the sign-in answers.</summary>
        DoubleBeforeTheAnswer,
    }

    [Theory]
    [InlineData(Clicks.Single)]
    [InlineData(Clicks.DoubleAroundTheAnswer)]
    [InlineData(Clicks.DoubleBeforeTheAnswer)]
    public async Task Play_as_guest_signs_in_once_however_it_is_clicked_and_a_later_click_on_log_out_signs_out(Clicks clicks)
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: true);
        run.RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
        run.Host.Step(1.5f);
        var states = FirebaseDependencyCheck.Instance.menuStates!;
        var guest = run.Find(Guest);
        var point = HostActions.CentreOf(guest);
        Assert.Equal(HostActions.CentreOf(run.Find(LogOut)), point);

        switch (clicks)
        {
            case Clicks.Single:
                run.Click(Guest);
                break;
            case Clicks.DoubleAroundTheAnswer:
                run.Click(Guest);
                var clickedAt = run.World.Time.UnscaledTime;
                AnswerWithoutRunningFrames(run, states);
                Assert.True(run.Find(LogOut).ActiveSelf);
                PressAndRelease(run, point);
                // still within a double click of the first press
                Assert.True(run.World.Time.UnscaledTime - clickedAt < run.Host.Input.MultiClickSeconds);
                break;
            case Clicks.DoubleBeforeTheAnswer:
                run.Host.DoubleClick(guest);
                break;
        }
        run.RunUntil(() => states.Current != SignMenuState.Signing, "the sign-in's answer");
        run.Host.Step(4);
        run.RunUntil(() => states.Current != SignMenuState.Signing, "the sign-in menu to settle");

        Assert.Equal(SignMenuState.Success, states.Current);
        Assert.Equal(Utils.Anonymous, run.Prefs.GetInt(Utils.LOGGED));
        run.RunUntil(() => FirebaseManager.Instance.ProfileLoaded, "the guest record");
        Assert.NotNull(FirebaseDependencyCheck.Instance.user);
        Assert.True(run.Find(LogOut).ActiveInHierarchy);
        Assert.DoesNotContain(run.World.Log.Recent, e => e.Message == "Log Out...");

        run.Click(LogOut);
        run.RunUntil(() => states.Current == SignMenuState.LogOut, "the log-out");

        Assert.Equal(Utils.NONE, run.Prefs.GetInt(Utils.LOGGED));
        Assert.False(run.Find(LogOut).ActiveSelf);
        Assert.True(states.guestSignIn!.Interactable);
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// Waits in real time, with the clock stopped, until the sign-in's answer is queued for the main thread, then
    /// runs the frames that hand it over: the button swap happens while hardly any game time passes.
    /// </summary>
    private static void AnswerWithoutRunningFrames(SceneRun run, SignInMenuState states)
    {
        for (var frames = 0; states.Current != SignMenuState.Success; frames++)
        {
            Assert.True(frames < 5, "the sign-in answer took more than a few frames to arrive");
            Assert.True(
                SpinWait.SpinUntil(() => run.World.MainThread.Count > 0, SceneRun.ServerPatience),
                "the sign-in did not answer");
            run.Host.StepFrame();
        }
    }

    private static void PressAndRelease(SceneRun run, System.Numerics.Vector2 point)
    {
        run.Host.Input.PointerDown(point);
        run.Host.StepFrame();
        run.Host.Input.PointerUp(point);
        run.Host.StepFrame();
    }
}
