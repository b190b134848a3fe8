/*
 * Decides once, in Start, how the online mode begins. A server build only logs, a non-production
 * client shows the host and join controls, and a production client hides them, clears the stored
 * connection flag and loads the next scene after a delay. The serverBuild test comes first, so it
 * wins over production.
 */
using System.Collections;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;
using Zanfaro.Game.Common;

namespace Zanfaro.Game.Frontend;

/// <summary>Start-up of the online mode: shows its host and join controls, or in production moves on to the next scene.</summary>
public sealed class AutoHostClient : Component
{
    public const float ProductionLoadDelaySeconds = 2f;

    public bool production;

    /// <summary>A server build without a display.</summary>
    public bool serverBuild;
    public SceneObject? hostButton;
    public SceneObject? joinButton;

    protected override void Start()
    {
        if (serverBuild)
        {
            NLog.Log("=== Server Build ===");
            return;
        }
        if (!production)
        {
            hostButton?.SetActive(true);
            joinButton?.SetActive(true);
            return;
        }
        hostButton?.SetActive(false);
        joinButton?.SetActive(false);
        NLog.Log("=== Client Build ===");
        // Clears the flag that MainUiUtils sets to 1 on going online, so a value saved by an
        // earlier run does not carry over.
        GamePrefs.SetInt(PrefsKeys.MirrorConnected, 0);
        StartCoroutine(LoadNextScene());
    }

    /// <summary>
    /// Start reads production a single time, so this and the three setters below steer the start-up
    /// only when called before it.
    /// </summary>
    public void JoinLocal() => production = false;

    public void SetServerHost() => production = false;

    public void SetProductionState() => production = true;

    public void SetLocalProductionState() => production = true;

    private IEnumerator LoadNextScene()
    {
        yield return new WaitForSeconds(ProductionLoadDelaySeconds);
        var next = World.Scenes.ActiveScene.BuildIndex + 1;
        // From build index 4 the next is 5, loaded only if the order holds at least 6 scenes; the
        // last scene stays open. An index of −1 would give 0, which the first test refuses.
        if (next > 0 && next < World.Scenes.SceneCountInBuildOrder)
        {
            World.Scenes.LoadScene(next);
        }
    }
}
