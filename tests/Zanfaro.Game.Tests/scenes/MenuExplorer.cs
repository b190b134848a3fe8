using Zanfaro.Engine.Testing;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Scenes;

/// <summary>
/// Walks the screens of the game scene from one kind of start until every usable control of every screen met has
/// been pressed once: each walk starts the scene anew, replays the shortest presses known to lead to a screen with
/// controls still untried, and goes on pressing untried controls wherever it lands. After each press (and again
/// after the clock has run) the screen must still offer a way on. A screen is told apart by its open menus and its
/// usable controls; screens more than <see cref="MaxDepth"/> presses from the start are checked but not walked.
/// </summary>
public sealed class MenuExplorer(SceneServer server, bool firstStart)
{
    /// <summary>Game time run after a press: longer than every timed notice, so only what lasts is judged.</summary>
    public const float SettleSeconds = 4f;

    public int MaxDepth { get; init; } = 40;

    /// <summary>Starts of the scene the walk may use; it stops (and says so) when they run out.</summary>
    public int MaxStarts { get; init; } = 200;

    public int Starts { get; private set; }

    public int Presses { get; private set; }

    public bool RanOut { get; private set; }

    /// <summary>The screens met, each with the shortest presses known to lead to it.</summary>
    public Dictionary<string, string[]> Screens { get; } = new();

    /// <summary>Each dead end: the presses that led into it and what was wrong.</summary>
    public List<string> DeadEnds { get; } = new();

    /// <summary>Replays that did not find a control they pressed before (the screens did not repeat).</summary>
    public List<string> Diverged { get; } = new();

    private readonly Dictionary<string, string[]> controlsOf = new();
    private readonly HashSet<(string Screen, string Control)> pressed = new();
    private readonly HashSet<string> unreachable = new();

    public void Explore()
    {
        using (var first = Start())
        {
            Walk(first, []);
        }
        while (NextToVisit() is { } screen)
        {
            if (Starts >= MaxStarts)
            {
                RanOut = true;
                return;
            }
            using var run = Start();
            var replayed = Replay(run, Screens[screen]);
            if (!replayed || ScreenOf(run) != screen)
            {
                if (replayed)
                {
                    Diverged.Add(Describe(Screens[screen]) + ": led elsewhere this time");
                }
                // it is not where it was the first time: try it no more rather than walk it again and again
                unreachable.Add(screen);
                continue;
            }
            Walk(run, Screens[screen]);
        }
    }

    /// <summary>Presses untried controls from the screen the run is on, following wherever they lead.</summary>
    private void Walk(SceneRun run, string[] path)
    {
        while (true)
        {
            var screen = Meet(run, path);
            if (Screens[screen].Length >= MaxDepth || Untried(screen).FirstOrDefault() is not { } control)
            {
                return;
            }
            pressed.Add((screen, control));
            path = path.Append(control).ToArray();
            // a dead end is told by the shortest way to its screen, which is easier to follow than this walk
            if (!PressAndCheck(run, control, Screens[screen].Append(control).ToArray()))
            {
                return;
            }
        }
    }

    /// <summary>Records the screen the run is on (and a shorter way to it); returns its name.</summary>
    private string Meet(SceneRun run, string[] path)
    {
        var screen = ScreenOf(run);
        if (!Screens.TryGetValue(screen, out var known) || known.Length > path.Length)
        {
            Screens[screen] = path;
        }
        controlsOf.TryAdd(screen, ScreenSurvey.UsableControls(run)
            .Select(ScreenSurvey.KeyOf)
            .Where(k => !k.StartsWith(ScreenSurvey.BannerPath, StringComparison.Ordinal))
            .ToArray());
        return screen;
    }

    private IEnumerable<string> Untried(string screen) => controlsOf[screen].Where(c => !pressed.Contains((screen, c)));

    /// <summary>The nearest screen with controls still to press, or null when all are done.</summary>
    private string? NextToVisit() => Screens
        .Where(s => s.Value.Length < MaxDepth && !unreachable.Contains(s.Key) && Untried(s.Key).Any())
        .OrderBy(s => s.Value.Length)
        .Select(s => s.Key)
        .FirstOrDefault();

    public string Summary() =>
        $"{Screens.Count} screens, {Presses} presses, {Starts} starts, {Diverged.Count} replays that did not repeat"
        + (RanOut ? ", stopped at the start limit" : "");

    private SceneRun Start()
    {
        Starts++;
        var run = new SceneRun(server, firstStart);
        run.RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
        Settle(run);
        return run;
    }

    private bool Replay(SceneRun run, string[] path)
    {
        foreach (var key in path)
        {
            if (ScreenSurvey.Resolve(run, key) is not { } control || !ScreenSurvey.IsUsable(run, control))
            {
                Diverged.Add(Describe(path) + ": no usable " + key);
                return false;
            }
            run.Host.Click(control);
            Settle(run);
        }
        return true;
    }

    /// <summary>Presses the control and checks the screen; false when it is a dead end.</summary>
    private bool PressAndCheck(SceneRun run, string key, string[] path)
    {
        Presses++;
        run.Host.Click(ScreenSurvey.Resolve(run, key)!);
        if (ScreenSurvey.OpenMenus(run).Count == 0 || (ScreenSurvey.WaysOn(run).Count == 0 && !NoticeShown()))
        {
            DeadEnds.Add(Describe(path) + ": right after the press, " + Sight(run));
            return false;
        }
        Settle(run);
        if (ScreenSurvey.WaysOn(run).Count == 0)
        {
            DeadEnds.Add(Describe(path) + $": {SettleSeconds} s after the press, " + Sight(run));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Lets the clock run, then waits in real time while the server has work of this screen in hand (a sign-in or
    /// log-out, a notice that waits for an answer). A notice that stays past that patience is left for the check.
    /// </summary>
    private static void Settle(SceneRun run)
    {
        WaitForServer(run);
        run.Host.Step(SettleSeconds);
        WaitForServer(run);
    }

    private static void WaitForServer(SceneRun run)
    {
        try
        {
            run.RunUntil(() => FirebaseDependencyCheck.Instance.menuStates?.Current != SignMenuState.Signing && !NoticeShown(), "the server's answer");
        }
        catch (TimeoutException)
        {
        }
    }

    private static bool NoticeShown() =>
        MainUiUtils.Instance.fullScreenInfo is { ActiveInHierarchy: true }
        || (GameUIUtils.HasInstance && GameUIUtils.Instance.fullScreenInfo is { ActiveInHierarchy: true });

    private static string ScreenOf(SceneRun run) =>
        (FirebaseDependencyCheck.Instance.user is null ? "guest | " : "signed in | ")
        + string.Join(" > ", ScreenSurvey.OpenMenus(run)) + " | "
        + string.Join(", ", ScreenSurvey.UsableControls(run).Select(ScreenSurvey.KeyOf).Order(StringComparer.Ordinal));

    private static string Sight(SceneRun run)
    {
        var menus = ScreenSurvey.OpenMenus(run);
        var controls = ScreenSurvey.UsableControls(run);
        return (menus.Count == 0 ? "no menu is open" : "open menus " + string.Join(" > ", menus))
            + (controls.Count == 0 ? ", nothing can be pressed" : ", only these can be pressed: " + string.Join(", ", controls.Select(c => c.Path)));
    }

    private static string Describe(string[] path) =>
        path.Length == 0 ? "(the start)" : string.Join(" → ", path.Select(k => k.StartsWith(GameSceneBuilderCanvas, StringComparison.Ordinal) ? k[GameSceneBuilderCanvas.Length..] : k));

    private const string GameSceneBuilderCanvas = Zanfaro.Game.Scenes.GameSceneBuilder.CanvasName + "/";
}
