/*
 * Pins down when CoroutineExecuter runs queued actions and coroutines. Each test enters a fresh
 * World, creates the executer inside it and drives frames by hand with Tick. Since no frame runs
 * by itself, the assertions can tell what happened before a Tick from what happened in it.
 */
using System.Collections;
using UniTools;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;

namespace Zanfaro.Game.Tests.Utilities;

public sealed class ExecuterTests
{
    private const float Frame = 0.1f;

    [Fact]
    public void Actions_queued_from_a_worker_run_in_order_at_the_next_pass_and_empty_ones_are_skipped()
    {
        var world = new World();
        using var _ = world.Enter();
        var executer = new CoroutineExecuter();
        var order = new List<int>();
        // Wait returns once the four calls are made, so the queue is complete and its order fixed
        // before the Tick.
        Task.Run(() =>
        {
            executer.ExecuteOnUpdate(() => order.Add(1));
            executer.ExecuteOnUpdate(null);
            executer.ExecuteOnUpdate(() => order.Add(2));
            executer.ExecuteOnUpdate(() => order.Add(3));
        }).Wait();
        // Queuing alone runs nothing; the actions wait for the frame.
        Assert.Empty(order);
        world.Tick(Frame);
        Assert.Equal([1, 2, 3], order);
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_in_the_same_pass_and_a_failing_one_does_not_stop_the_rest()
    {
        var world = new World();
        using var _ = world.Enter();
        var executer = new CoroutineExecuter();
        var order = new List<string>();
        executer.ExecuteOnUpdate(() =>
        {
            order.Add("first");
            executer.ExecuteOnUpdate(() => order.Add("queued by first"));
        });
        // The exception must not leave Tick, or the test would end at that call.
        executer.ExecuteOnUpdate(() => throw new InvalidOperationException("bad action"));
        executer.ExecuteOnUpdate(() => order.Add("after failure"));
        world.Tick(Frame);
        // The nested action joins the end of the queue, so it comes after the two already waiting,
        // yet within the same Tick.
        Assert.Equal(["first", "after failure", "queued by first"], order);
        executer.ExecuteOnUpdate(() => order.Add("next frame"));
        world.Tick(Frame);
        Assert.Equal("next frame", order[^1]);
    }

    [Fact]
    public void Delayed_action_counts_from_the_next_pass_not_from_the_call()
    {
        var world = new World();
        using var _ = world.Enter();
        var executer = new CoroutineExecuter();
        // Five frames bring the clock to 0.5, which separates the two readings of the delay: from
        // the call it would end at 2.5, from the next pass at 0.6 + 2 = 2.6.
        for (var i = 0; i < 5; i++)
        {
            world.Tick(Frame);
        }
        var ranAt = -1.0;
        executer.ExecuteOnUpdate(() => ranAt = world.Time.Time, 2f);
        // the call is made between frames; the delay starts at the next pass (t = 0.6)
        for (var i = 0; i < 30 && ranAt < 0; i++)
        {
            world.Tick(Frame);
        }
        // Three decimals absorb the rounding of summed 0.1f steps. If the action never ran, the
        // bounded loop ends and ranAt is still -1.
        Assert.Equal(2.6, ranAt, 3);
    }

    [Fact]
    public void Routines_run_on_one_host_that_survives_scene_loads_and_empty_handles_are_ignored()
    {
        var world = new World();
        world.Scenes.Register("A", _ => { });
        world.Scenes.Register("B", _ => { });
        using var _ = world.Enter();
        world.Scenes.LoadSceneNow("A");
        var executer = new CoroutineExecuter();
        var host = CoroutineExecuter.Instance;
        Assert.Equal("_CoroutineExecuter", host.SceneObject.Name);
        var ticks = 0;
        // Never finishes by itself, so IsDone at the end can only come from RemoveCoroutine.
        IEnumerator Counting()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var handle = executer.Execute(Counting());
        world.Scenes.LoadSceneNow("B");
        world.Tick(Frame);
        Assert.Same(host, CoroutineExecuter.Instance);
        // One Tick accounts for one step, so the other was taken before it; the load of "B" has
        // not stopped the routine.
        Assert.Equal(2, ticks);
        executer.RemoveCoroutine(null);
        executer.RemoveCoroutine(handle);
        world.Tick(Frame);
        Assert.Equal(2, ticks);
        Assert.True(handle.IsDone);
    }
}
