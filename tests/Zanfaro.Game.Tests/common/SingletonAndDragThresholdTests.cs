/*
 * Checks two shared pieces of the game: the singleton base classes and the component that scales
 * the drag threshold to the window. The singleton tests enter a `World` first, then add components
 * or load scenes, and tick the world before looking at what was destroyed. The threshold test runs
 * a headless host of a given window size instead.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Game.Common;

namespace Zanfaro.Game.Tests.Common;

public sealed class SingletonAndDragThresholdTests
{
    private sealed class Manager : Singleton<Manager>
    {
        /// <summary>
        /// Counted per object, so the test can tell that a duplicate did not awaken the placed
        /// manager a second time.
        /// </summary>
        public int Awakened;

        protected override void AwakeInstance() => Awakened++;
    }

    private sealed class Survivor : DontDestroySingleton<Survivor>
    {
    }

    [Fact]
    public void Instance_is_found_in_the_scene_or_made_and_a_second_one_destroys_its_object()
    {
        var world = new World();
        using var _ = world.Enter();
        var placed = new SceneObject("Managers").AddComponent<Manager>();
        Assert.Same(placed, Manager.Instance);

        var duplicateObject = new SceneObject("Duplicate");
        duplicateObject.AddComponent<Manager>();
        world.Tick(0.016f);
        Assert.True(duplicateObject.IsDestroyed);
        Assert.Same(placed, Manager.Instance);
        Assert.Equal(1, placed.Awakened);

        placed.SceneObject.Destroy();
        world.Tick(0.016f);
        // With the placed one gone, `Instance` builds a new object and names it after the type.
        var made = Manager.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal("Manager", made.SceneObject.Name);
    }

    [Fact]
    public void Scene_surviving_instance_keeps_its_object_across_loads()
    {
        var world = new World();
        // Scene A makes a new Survivor on every load, so the second load of A brings a duplicate
        // that has to give way to the first.
        world.Scenes.Register("A", _ => new SceneObject("Holder").AddComponent<Survivor>());
        world.Scenes.Register("B", _ => { });
        using var _ = world.Enter();
        world.Scenes.LoadSceneNow("A");
        var first = Survivor.Instance;
        world.Scenes.LoadSceneNow("B");
        world.Scenes.LoadSceneNow("A");
        world.Tick(0.016f);
        Assert.Same(first, Survivor.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(world.FindObjectsOfType<Survivor>());
    }

    [Theory]
    [InlineData(720f, 5, 5)]
    [InlineData(450f, 5, 3)]
    [InlineData(1440f, 5, 10)]
    [InlineData(1080f, 7, 10)]
    public void Drag_threshold_is_the_pixel_value_times_the_scale_truncated(float windowWidth, int pixels, int expectedPixels)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { WindowSize = new Vector2(windowWidth, windowWidth * 16 / 9) });
        var fixer = new SceneObject("Fixer").AddComponent(new DragThresholdFixer { pixelDragThreshold = pixels });
        // For a 450 wide window the scale is 450 / 720 = 0.625, and 5 * 0.625 = 3.125 is cut to 3.
        // For 1080 it is 7 * 1.5 = 10.5, cut to 10.
        Assert.Equal(expectedPixels, fixer.AppliedPixels);
        var scale = windowWidth / 720f;
        // The input system holds the truncated pixels divided by the scale again: 3 / 0.625 = 4.8,
        // not the 5 that was set.
        Assert.Equal(expectedPixels / scale, host.World.GetSystem<InputSystem>()!.DragThreshold, 3);
    }
}
