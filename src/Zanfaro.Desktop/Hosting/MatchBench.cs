/*
 * Drives a scripted benchmark one presented frame at a time, as a small state machine that
 * FrameMonitor polls and whose non-null result ends the host's loop. FramePresented waits until a
 * ray cast at a menu button's centre lands on it, injects a pointer move, press and release over
 * later frames, waits for the player's turn, then samples memory. The stage and its frame counter
 * are the state that carries the run from call to call, and they change together through Next.
 * Results go to the given writer, while a timeout is reported on standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes;

namespace Zanfaro.Desktop.Hosting;

/// <summary>
/// The benchmark run of the game: notes the first presented frame on which the main menu takes a click (the
/// Play button, or the sign-in card's guest button, is the topmost target at its centre), then presses Play
/// through the input system as a mouse would, waits for the player's hand in the match and, after a few
/// seconds of play, prints the process's resident memory.
/// </summary>
public sealed class MatchBench(InputSystem input, TextWriter output)
{
    /// <summary>
    /// Counted in calls after the pointer move: the press comes on the 10th and the release on the
    /// 11th, about a sixth of a second at 60 frames per second.
    /// </summary>
    private const int FramesBetweenMoveAndPress = 10;
    private const int MatchFramesBeforeSample = 180;
    /// <summary>
    /// Measured from process start, not per stage, so a slow start-up leaves less time for the
    /// match.
    /// </summary>
    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(90);

    private readonly Stopwatch sinceMenu = new();
    private Stage stage = Stage.WaitingForMenu;
    private int framesInStage;
    private Vector2 playPoint;

    private enum Stage
    {
        WaitingForMenu,
        PressingPlay,
        WaitingForHand,
        InMatch,
    }

    /// <summary>Called after each presented frame; an exit code once the run is over.</summary>
    public int? FramePresented(World world)
    {
        // Counted before the switch, so the first call after a stage change sees 1.
        framesInStage++;
        switch (stage)
        {
            case Stage.WaitingForMenu:
                if (UsableMenuButton(world) is not null)
                {
                    output.WriteLine(Invariant($"bench menu-usable-ms={SinceProcessStart().TotalMilliseconds:F1}"));
                    // The lookup cannot be null here, because UsableMenuButton returns a button
                    // only after finding Play at this same path.
                    playPoint = CentreOf(Find(world, MenuNames.MainMenu + "/Play")!);
                    input.PointerMoved(playPoint);
                    sinceMenu.Start();
                    Next(Stage.PressingPlay);
                }
                break;
            case Stage.PressingPlay:
                if (framesInStage == FramesBetweenMoveAndPress)
                {
                    input.PointerDown(playPoint);
                }
                else if (framesInStage == FramesBetweenMoveAndPress + 1)
                {
                    // The release waits for the frame after the press, so the world ticks once
                    // with the button held down.
                    input.PointerUp(playPoint);
                    Next(Stage.WaitingForHand);
                }
                break;
            case Stage.WaitingForHand:
                // A missing level manager or card view fails the pattern just as a false myTurn
                // does, so the stage simply keeps waiting.
                if (LevelManager.Instance?.yourCardsView is { myTurn: true })
                {
                    Next(Stage.InMatch);
                }
                break;
            case Stage.InMatch:
                if (framesInStage >= MatchFramesBeforeSample)
                {
                    // Passing false reads the managed heap without forcing a collection, so the
                    // measurement does not shrink what it measures.
                    output.WriteLine(Invariant(
                        $"bench match-rss-mb={ResidentMegabytes():F1} managed-mb={GC.GetTotalMemory(false) / (1024.0 * 1024):F1} gc-committed-mb={GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024):F1}"));
                    output.Flush();
                    return 0;
                }
                break;
        }
        // Checked after the switch, so a run that finishes on this frame still returns 0 even when
        // it is past the limit.
        if (SinceProcessStart() > GiveUpAfter)
        {
            Console.Error.WriteLine($"The benchmark run stopped waiting at {stage}.");
            return 1;
        }
        return null;
    }

    private void Next(Stage next)
    {
        stage = next;
        framesInStage = 0;
    }

    /// <summary>The Play button of the main menu or the guest button of the sign-in card, when a click would reach it.</summary>
    private static SceneObject? UsableMenuButton(World world)
    {
        var play = Find(world, MenuNames.MainMenu + "/Play");
        if (play is null || !play.ActiveInHierarchy)
        {
            return null;
        }
        // A sign-in card that is absent gives null here, which the pattern in the loop skips.
        var guest = FindBelow(Find(world, MenuNames.LoginMenu), "PlayAsGuest");
        foreach (var button in new[] { play, guest })
        {
            if (button is { ActiveInHierarchy: true } && Reaches(GraphicRaycaster.Raycast(world, CentreOf(button)), button))
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>
    /// The ray cast may hit a child of the button, such as its label, so the hit and its ancestors
    /// are compared in turn.
    /// </summary>
    private static bool Reaches(SceneObject? hit, SceneObject button)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o == button)
            {
                return true;
            }
        }
        return false;
    }

    private static SceneObject? Find(World world, string pathBelowCanvas)
    {
        var current = world.Scenes.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == GameSceneBuilder.CanvasName && !o.IsDestroyed);
        foreach (var part in pathBelowCanvas.Split('/'))
        {
            // Once a part is missing, current stays null through the remaining parts and the
            // result is null.
            current = current?.Children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
        }
        return current;
    }

    /// <summary>
    /// Depth-first search in child order; the root itself is not tested, and a null root gives
    /// null.
    /// </summary>
    private static SceneObject? FindBelow(SceneObject? root, string name)
    {
        if (root is null)
        {
            return null;
        }
        foreach (var child in root.Children)
        {
            if ((child.Name == name ? child : FindBelow(child, name)) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static Vector2 CentreOf(SceneObject obj) => obj.Transform.TransformPoint(obj.Transform.Rect.Center);

    private static TimeSpan SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }

    /// <summary>VmRSS from /proc/self/status, in MiB.</summary>
    private static double ResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // For "VmRSS:   204800 kB" the second piece is 204800, in KiB, which gives 200
                // MiB.
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
            }
        }
        return double.NaN;
    }

    /// <summary>
    /// Keeps the decimal point the same in every locale, so the bench lines stay parseable.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
