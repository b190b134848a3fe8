/*
 * Drives a world by hand with fixed frames and compares tweened transforms, a spinning body and
 * anchored layout with values worked out on paper. Run supplies the time for the tween and physics
 * tests; the layout test needs no tick. World.Enter comes before any scene object is made, as
 * their constructors take no world.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Physics;
using Zanfaro.Engine.Timing;

namespace Zanfaro.Engine.Tests.Core;

public sealed class TweenAndPhysicsTests
{
    private static void Run(World world, float seconds, float frame = 0.05f)
    {
        // The small slack absorbs float rounding in the running sum, which could otherwise add a
        // frame: 0.25 s at 0.05 s must give 5 ticks, not 6.
        for (var t = 0f; t < seconds - 1e-4f; t += frame)
        {
            world.Tick(frame);
        }
    }

    /// <summary>
    /// InOutQuad is 2t² in the first half, so 0.25 gives 0.125 or 12.5 of 100; in the second half
    /// it is 1 - 2(1 - t)², so 0.75 gives 87.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 12.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 87.5f)]
    public void Anchored_move_follows_its_easing(Ease ease, float at, float expectedX)
    {
        var world = new World();
        using var _ = world.Enter();
        var t = new SceneObject("A").Transform;
        t.AnchorMoveTo(new Vector2(100, 0), 1f).SetEase(ease);
        Run(world, at);
        Assert.Equal(expectedX, t.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Completion_action_runs_once_at_the_end()
    {
        var world = new World();
        using var _ = world.Enter();
        var t = new SceneObject("A").Transform;
        var done = 0;
        t.ScaleTo(2f, 0.5f).OnComplete(() => done++);
        Run(world, 1f);
        Assert.Equal(1, done);
        // Z stays 1 because a single scale factor is applied to X and Y only.
        Assert.Equal(new Vector3(2, 2, 1), t.LocalScale);
    }

    /// <summary>
    /// At 2.5 s the third pass is half done: Restart shows 50, while Incremental adds two whole
    /// passes for 250. Yoyo is half way back at 1.5 s and at its start again at 2 s.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 50f)]
    [InlineData(LoopType.Yoyo, 1.5f, 50f)]
    [InlineData(LoopType.Yoyo, 2.0f, 0f)]
    [InlineData(LoopType.Incremental, 2.5f, 250f)]
    public void Loops_restart_yoyo_and_incremental(LoopType type, float after, float expectedX)
    {
        var world = new World();
        using var _ = world.Enter();
        var t = new SceneObject("A").Transform;
        t.AnchorMoveTo(new Vector2(100, 0), 1f).SetLoops(type == LoopType.Yoyo ? 2 : -1, type);
        Run(world, after);
        Assert.Equal(expectedX, t.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Kill_stops_in_place_and_killing_with_completion_jumps_to_the_end()
    {
        var world = new World();
        using var _ = world.Enter();
        var t = new SceneObject("A").Transform;
        var completed = false;
        t.RotateBy(new Vector3(0, 360, 0), 1f).SetLoops(-1, LoopType.Incremental);
        t.ScaleTo(3f, 1f).OnComplete(() => completed = true);
        Run(world, 0.5f);
        var yNow = t.LocalEulerAngles.Y;
        // The count covers both the endless rotation and the scaling.
        Assert.Equal(2, t.KillTweens());
        Run(world, 0.5f);
        Assert.Equal(yNow, t.LocalEulerAngles.Y);
        Assert.False(completed);

        t.ScaleTo(1f, 1f).OnComplete(() => completed = true);
        Run(world, 0.1f);
        t.KillTweens(complete: true);
        Assert.True(completed);
        Assert.Equal(1f, t.LocalScale.X, 3);
    }

    [Fact]
    public void Angular_body_turns_by_torque_slows_by_damping_and_wraps()
    {
        var world = new World();
        using var _ = world.Enter();
        world.Time.FixedDeltaTime = 0.02f;
        var body = new SceneObject("Wheel").AddComponent<AngularBody>();
        body.AngularDamping = 0;
        body.AddTorque(500f, ForceMode.Impulse);
        Run(world, 1f, 0.02f);
        Assert.Equal(500f, body.AngularVelocity, 2);
        Assert.InRange(body.Rotation, 0f, 360f);
        // 500 degrees per second for one second is 500, which wraps to 500 - 360 = 140.
        Assert.Equal(140f, body.Rotation, 0);

        body.AngularDamping = 1f;
        Run(world, 1f, 0.02f);
        // Each 0.02 s step divides the speed by 1 + 1 × 0.02, so 50 steps leave about 185.8.
        Assert.Equal(500f / MathF.Pow(1.02f, 50), body.AngularVelocity, 1);
    }

    [Fact]
    public void Rect_transform_places_children_by_anchors_and_pivot()
    {
        var world = new World();
        using var _ = world.Enter();
        var panel = new SceneObject("Panel").Transform;
        panel.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 40), new Vector2(200, 100));
        var child = new SceneObject("Child", panel.SceneObject).Transform;
        child.Stretch(left: 10, top: 5, right: 30, bottom: 15);

        // The insets come off the panel's 200 by 100: 200 - 10 - 30 = 160 and 100 - 5 - 15 = 80.
        // Corner 0 is then the panel's (20, 40) plus (10, 5).
        Assert.Equal(new Vector2(160, 80), child.Size);
        var corners = child.GetWorldCorners();
        Assert.Equal(new Vector2(30, 45), corners[0]);
        Assert.Equal(new Vector2(190, 125), corners[2]);
        Assert.True(child.ContainsWorldPoint(new Vector2(100, 100)));
        // X 25 lies within the panel, which starts at 20, but left of the child, which starts at
        // 30.
        Assert.False(child.ContainsWorldPoint(new Vector2(25, 100)));

        child.Position = new Vector2(300, 300);
        Assert.Equal(new Vector2(300, 300), child.Position);
    }
}
