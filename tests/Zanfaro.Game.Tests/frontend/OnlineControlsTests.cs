/*
 * Checks how the online controls set themselves up from the stored connection flag and from the
 * build mode. Each test puts its buttons or objects and the controlling component into the game
 * world, then steps a frame so that the component's start logic runs. Stored flags and mode
 * changes therefore have to be in place before that step.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class OnlineControlsTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A missing flag or 0 disables the buttons and 1 enables them. Another value, here 7, leaves
    /// each button as it was.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(7, false, false)]
    [InlineData(7, true, true)]
    public void Controls_follow_the_stored_connection_flag_at_start(int? stored, bool usableBefore, bool usableAfter)
    {
        // The null row writes nothing, so it tests a missing key and not a stored 0.
        if (stored is { } value)
        {
            game.Prefs.SetInt(PrefsKeys.MirrorConnected, value);
        }
        var a = new SceneObject("A").AddComponent(new Button { Interactable = usableBefore });
        var b = new SceneObject("B").AddComponent(new Button { Interactable = usableBefore });
        new SceneObject("Online").AddComponent(new OnlineUIState { onlineButtons = [a, b] });
        game.Host.StepFrame();
        Assert.Equal((usableAfter, usableAfter), (a.Interactable, b.Interactable));
    }

    [Fact]
    public void Production_start_up_hides_both_controls_clears_the_flag_and_moves_to_the_next_scene_after_two_seconds()
    {
        // Registration order is the scene order, so Social comes next after Game.
        game.World.Scenes.Register("Game", _ => { });
        game.World.Scenes.Register("Social", _ => { });
        game.World.Scenes.LoadSceneNow("Game");
        game.Prefs.SetInt(PrefsKeys.MirrorConnected, 1);
        var host = new SceneObject("Host");
        var join = new SceneObject("Join");
        new SceneObject("AutoHost").AddComponent(new AutoHostClient { production = true, hostButton = host, joinButton = join });
        game.Host.StepFrame();
        Assert.Equal((false, false), (host.ActiveSelf, join.ActiveSelf));
        // The fallback of -1 tells a stored 0 from a key that was removed.
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.MirrorConnected, -1));
        Assert.Contains(game.World.Log.Recent, e => e.Message == "=== Client Build ===");

        // 1.9 s is still too early; the further 0.2 s passes the two-second delay.
        game.Step(1.9f);
        Assert.Equal("Game", game.World.Scenes.ActiveScene.Name);
        game.Step(0.2f);
        Assert.Equal("Social", game.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Development_start_up_shows_both_controls()
    {
        var host = new SceneObject("Host");
        var join = new SceneObject("Join");
        host.SetActive(false);
        join.SetActive(false);
        var auto = new SceneObject("AutoHost").AddComponent(new AutoHostClient { production = true, hostButton = host, joinButton = join });
        // Called before the first frame, this overrides the production setting given above, so
        // start-up shows the controls that were hidden.
        auto.SetServerHost();
        game.Host.StepFrame();
        Assert.Equal((true, true), (host.ActiveSelf, join.ActiveSelf));
    }
}
