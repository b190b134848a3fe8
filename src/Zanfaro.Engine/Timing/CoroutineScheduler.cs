/*
 * Steps iterator-based routines from the frame loop. Start runs a routine at once up to its first
 * wait; after that each RunPhase call asks IsReady about the stored wait and lets Advance continue
 * the routines that are due. Advance works through a stack of nested iterators until one yields
 * something to wait for, which Suspend records. Ending a routine only sets flags; its entry leaves
 * the running list at the end of a phase run.
 */
using System.Collections;
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Timing;

/// <summary>
/// Runs timed routines. A routine yields null (next frame), a wait object, a nested routine, another
/// <see cref="Coroutine"/> or a <see cref="Task"/>; exceptions end the routine and are logged.
/// </summary>
public sealed class CoroutineScheduler
{
    private enum Phase
    {
        Update,
        FixedStep,
        EndOfFrame,
    }

    private readonly World world;
    private readonly List<Coroutine> running = new();

    internal CoroutineScheduler(World world)
    {
        this.world = world;
    }

    public int Count => running.Count;

    public Coroutine Start(IEnumerator routine, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(routine, owner);
        if (owner is not null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            world.Log.Warning($"Routine not started: '{owner.Name}' is inactive.");
            // The handle comes back already done, so a routine that yields it goes on in the next
            // frame instead of waiting for ever.
            coroutine.IsDone = true;
            coroutine.WasStopped = true;
            return coroutine;
        }
        running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine)
    {
        if (!coroutine.IsDone)
        {
            coroutine.IsDone = true;
            coroutine.WasStopped = true;
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var c in running)
        {
            if (c.Owner == owner)
            {
                Stop(c);
            }
        }
    }

    internal void RunUpdatePhase() => RunPhase(Phase.Update);

    internal void RunFixedPhase() => RunPhase(Phase.FixedStep);

    internal void RunEndOfFramePhase() => RunPhase(Phase.EndOfFrame);

    private void RunPhase(Phase phase)
    {
        // A routine may start others while it runs, which adds to the list, so the loop goes over
        // a copy. Those new ones have already had their first step in Start; one stopped by an
        // earlier routine is skipped by the IsDone test.
        var snapshot = running.ToArray();
        foreach (var c in snapshot)
        {
            if (!c.IsDone && IsReady(c, phase))
            {
                Advance(c);
            }
        }
        running.RemoveAll(c => c.IsDone);
    }

    private bool IsReady(Coroutine c, Phase phase)
    {
        var time = world.Time;
        switch (c.Wait)
        {
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate:
                return phase == Phase.FixedStep;
        }
        // A wait begun in frame 10 is first looked at in frame 11, even WaitForSeconds with 0. The
        // two waits above return before this test, so a routine can take several fixed steps
        // within one frame.
        if (phase != Phase.Update || time.FrameCount <= c.YieldFrame)
        {
            return false;
        }
        return c.Wait switch
        {
            null => true,
            WaitForSeconds => time.Time >= c.ResumeAt,
            WaitForSecondsRealtime => time.UnscaledTime >= c.ResumeAt,
            WaitUntil w => Check(c, w.Condition),
            WaitWhile w => !Check(c, w.Condition, whenFailing: true),
            CustomYieldInstruction y => !y.KeepWaiting,
            Coroutine other => other.IsDone,
            Task task => task.IsCompleted,
            _ => true,
        };
    }

    /// <summary>
    /// WaitWhile negates the result and so asks for true on failure; either way a condition that
    /// throws counts as not ready, and the ended routine is not advanced.
    /// </summary>
    private bool Check(Coroutine c, Func<bool> condition, bool whenFailing = false)
    {
        try
        {
            return condition();
        }
        catch (Exception ex)
        {
            world.Log.Exception(ex, "A routine's wait condition failed");
            c.IsDone = true;
            return whenFailing;
        }
    }

    private void Advance(Coroutine c)
    {
        while (!c.IsDone)
        {
            if (c.Owner is { } owner && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
            {
                Stop(c);
                return;
            }
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                world.Log.Exception(ex, $"Routine on '{c.Owner?.Name ?? "executer"}' failed");
                c.IsDone = true;
                return;
            }
            if (!moved)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0)
                {
                    c.IsDone = true;
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            // A nested routine starts within the same step, and when it ends its parent goes on in
            // this loop, so neither costs a frame.
            if (yielded is IEnumerator nested)
            {
                c.Stack.Push(nested);
                continue;
            }
            Suspend(c, yielded);
            return;
        }
    }

    private void Suspend(Coroutine c, object? yielded)
    {
        var time = world.Time;
        c.Wait = yielded;
        c.YieldFrame = time.FrameCount;
        // At a Time of 12.0 a wait of 0.5 gives 12.5. Each wait type must use the same clock here
        // as in IsReady.
        c.ResumeAt = yielded switch
        {
            WaitForSeconds w => time.Time + w.Seconds,
            WaitForSecondsRealtime w => time.UnscaledTime + w.Seconds,
            _ => 0,
        };
    }
}
