/*
 * Checks how a world swaps scenes: LoadScene only queues the change until a tick ends, while
 * LoadSceneNow applies it at once. TwoScenes registers two scenes whose builders run on loading.
 * Scene objects are built without naming a world, so each test calls world.Enter first and keeps
 * it entered until it returns.
 */
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Tests.Core;

public sealed class SceneManagerTests
{
    private sealed class FrameCounter : Component
    {
        public int Updates;

        protected internal override void Update() => Updates++;
    }

    private static World TwoScenes()
    {
        var world = new World();
        // Registration order gives the indexes: Game is 0 and Social is 1, so LoadScene(1) means
        // Social.
        world.Scenes.Register("Game", _ => new SceneObject("GameRoot").AddComponent<FrameCounter>());
        world.Scenes.Register("Social", _ => new SceneObject("SocialRoot"));
        return world;
    }

    [Fact]
    public void Load_by_name_waits_for_the_end_of_the_frame_and_keeps_surviving_objects()
    {
        var world = TwoScenes();
        using var _ = world.Enter();
        world.Scenes.LoadSceneNow("Game");
        var oldCounter = world.FindObject("GameRoot")!.GetComponent<FrameCounter>()!;
        var keeper = new SceneObject("Keeper");
        world.DontDestroyOnLoad(keeper);

        Assert.True(world.Scenes.LoadScene(1));
        Assert.Equal("Game", world.Scenes.ActiveScene.Name);
        world.Tick(0.016f);

        // One update shows that the old scene still ran its frame in the same tick that replaced
        // it.
        Assert.Equal(1, oldCounter.Updates);
        Assert.Equal("Social", world.Scenes.ActiveScene.Name);
        Assert.Null(world.FindObject("GameRoot"));
        Assert.NotNull(world.FindObject("SocialRoot"));
        Assert.Same(keeper, world.FindObject("Keeper"));
        Assert.True(keeper.ActiveInHierarchy);
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_the_current_scene_stays()
    {
        var world = TwoScenes();
        using var _ = world.Enter();
        world.Scenes.LoadSceneNow("Game");
        Assert.False(world.Scenes.LoadScene("Nowhere"));
        // With two scenes registered, 9 is out of range; like the unknown name it is refused with
        // false.
        Assert.False(world.Scenes.LoadScene(9));
        world.Tick(0.016f);
        Assert.Equal("Game", world.Scenes.ActiveScene.Name);
        Assert.Contains(world.Log.Recent, e => e.Level == Logging.LogLevel.Error && e.Message.Contains("Nowhere"));
    }

    [Fact]
    public void Unused_assets_are_requested_after_each_load()
    {
        var world = TwoScenes();
        using var _ = world.Enter();
        var requests = 0;
        world.UnusedAssetsRequested += () => requests++;
        world.Scenes.LoadSceneNow("Game");
        world.Scenes.LoadSceneNow("Social");
        Assert.Equal(2, requests);
    }
}
