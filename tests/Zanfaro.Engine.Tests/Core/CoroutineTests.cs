/*
 * Drives coroutines by hand, calling World.Tick with chosen frame lengths, so that waits end on a
 * predictable tick and no real time has to pass. Most tests get a world, a host component and an
 * entered scope from Make, start routines on the host and check a log or IsDone between ticks.
 * They cover waits in scaled, real and fixed-step time, nesting, stopping and failure. The last
 * test does without a host and checks that an await resumes inside a tick.
 */
using System.Collections;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;

namespace Zanfaro.Engine.Tests.Core;

public sealed class CoroutineTests
{
    private sealed class Host : Component
    {
    }

    private const float Frame = 0.1f;

    /// <summary>
    /// The world is entered before the SceneObject is created, as the constructor is not told which
    /// world it belongs to. The caller must dispose the returned scope.
    /// </summary>
    private static (World World, Host Host, IDisposable Scope) Make()
    {
        var world = new World();
        var scope = world.Enter();
        var host = new SceneObject("Host").AddComponent<Host>();
        return (world, host, scope);
    }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_and_waits_in_game_time()
    {
        var (world, host, scope) = Make();
        using var _ = scope;
        var log = new List<string>();
        IEnumerator Routine()
        {
            log.Add("begin");
            // With frames of 0.1 the time is 0.1 and 0.2 after two ticks, still short of 0.25; the
            // third tick reaches 0.3 and resumes the routine.
            yield return new WaitForSeconds(0.25f);
            log.Add($"after wait at {world.Time.Time:0.0}");
            yield return null;
            log.Add("next frame");
        }

        host.StartCoroutine(Routine());
        Assert.Equal(["begin"], log);
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.Single(log);
        world.Tick(Frame);
        Assert.Equal("after wait at 0.3", log[1]);
        world.Tick(Frame);
        Assert.Equal("next frame", log[2]);
    }

    [Fact]
    public void Time_scale_slows_game_time_waits_but_not_realtime_waits()
    {
        var (world, host, scope) = Make();
        using var _ = scope;
        world.Time.TimeScale = 0.5f;
        var game = host.StartCoroutine(Wait(new WaitForSeconds(0.3f)));
        var real = host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.3f)));
        // At half speed four ticks add 0.4 s of real time but only 0.2 s of game time, so only the
        // realtime wait of 0.3 is over. Three more bring game time to 0.35.
        for (var i = 0; i < 4; i++)
        {
            world.Tick(Frame);
        }
        Assert.True(real.IsDone);
        Assert.False(game.IsDone);
        for (var i = 0; i < 3; i++)
        {
            world.Tick(Frame);
        }
        Assert.True(game.IsDone);
    }

    private static IEnumerator Wait(object instruction)
    {
        yield return instruction;
    }

    [Fact]
    public void Wait_until_nested_routines_and_waiting_on_another_routine()
    {
        var (world, host, scope) = Make();
        using var _ = scope;
        var flag = false;
        var order = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitUntil(() => flag);
            order.Add("inner");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            order.Add("outer");
        }
        var outer = host.StartCoroutine(Outer());
        // The watcher waits on the Coroutine handle, whereas Outer yields a bare enumerator that
        // runs nested within it.
        var watcher = host.StartCoroutine(WaitFor(outer, order));
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.Empty(order);
        // One tick must carry the whole chain: Inner sees the flag, Outer continues after it, and
        // the watcher notices that Outer is done, with no frame lost between them.
        flag = true;
        world.Tick(Frame);
        Assert.Equal(["inner", "outer", "watcher"], order);
        Assert.True(watcher.IsDone);
    }

    private static IEnumerator WaitFor(Coroutine other, List<string> order)
    {
        yield return other;
        order.Add("watcher");
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits()
    {
        var (world, host, scope) = Make();
        using var _ = scope;
        world.Time.FixedDeltaTime = 0.05f;
        var endOfFrame = host.StartCoroutine(Wait(new WaitForEndOfFrame()));
        var fixedStep = host.StartCoroutine(Wait(new WaitForFixedUpdate()));
        // 0.01 is less than the fixed step of 0.05, so no fixed step runs in this tick; the next
        // one brings the total to 0.06 and triggers one.
        world.Tick(0.01f);
        Assert.True(endOfFrame.IsDone);
        Assert.False(fixedStep.IsDone);
        world.Tick(0.05f);
        Assert.True(fixedStep.IsDone);
    }

    [Fact]
    public void Stop_one_stop_all_and_deactivation_end_routines()
    {
        var (world, host, scope) = Make();
        using var _ = scope;
        var a = host.StartCoroutine(Forever());
        var b = host.StartCoroutine(Forever());
        host.StopCoroutine(a);
        // Stopping null must be harmless and must not touch the other routine, which the check on
        // b confirms.
        host.StopCoroutine(null);
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        host.StopAllCoroutines();
        Assert.True(b.IsDone);

        var c = host.StartCoroutine(Forever());
        host.SceneObject.SetActive(false);
        world.Tick(Frame);
        Assert.True(c.IsDone);
        // On an inactive object StartCoroutine still returns a handle, but one that is already
        // done, so callers need no null check.
        Assert.True(host.StartCoroutine(Forever()).IsDone);
    }

    /// <summary>
    /// Never finishes by itself, so IsDone can only become true because something ended it from
    /// outside.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        var (world, host, scope) = Make();
        using var _ = scope;
        IEnumerator Failing()
        {
            // The first step runs inside StartCoroutine; yielding here moves the throw into Tick,
            // where it must be logged and not reach the test.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var c = host.StartCoroutine(Failing());
        world.Tick(Frame);
        Assert.True(c.IsDone);
        Assert.Contains(world.Log.Recent, e => e.Message.Contains("routine broke"));
    }

    [Fact]
    public void Await_continuations_run_on_the_main_queue_during_a_frame()
    {
        var world = new World();
        var ranOn = -1;
        var frameWhenRan = -1L;
        var gate = new TaskCompletionSource();
        // The await has to be reached while the world is entered, because it captures the
        // synchronization context current at that moment. Work runs up to its await right away, so
        // leaving the scope afterwards does no harm.
        using (world.Enter())
        {
            async Task Work()
            {
                await gate.Task;
                ranOn = Environment.CurrentManagedThreadId;
                frameWhenRan = world.Time.FrameCount;
            }
            _ = Work();
        }
        // The gate opens on a pool thread, yet the continuation must stay queued: ranOn is still
        // -1 until Tick runs it on the test's own thread, in frame 1.
        Task.Run(() => gate.SetResult()).Wait();
        Assert.Equal(-1, ranOn);
        world.Tick(Frame);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(1, frameWhenRan);
    }
}
