namespace Zanfaro.Engine.Core;

/// <summary>
/// Scenes are built in code by registered builders, in build order. A load takes effect at the end of the frame
/// that asked for it, so the old scene finishes its frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<(string Name, Action<Scene> Build)> buildOrder = new();
    private int? pendingLoad;

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new Scene("Start", -1);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    public int SceneCountInBuildOrder => buildOrder.Count;

    public bool LoadPending => pendingLoad is not null;

    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build)
    {
        if (buildOrder.Any(s => s.Name == name))
        {
            throw new InvalidOperationException($"A scene named '{name}' is registered already.");
        }
        buildOrder.Add((name, build));
    }

    public string? NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < buildOrder.Count ? buildOrder[buildIndex].Name : null;

    /// <summary>Asks for the scene by name; an unknown name is logged and the current scene stays.</summary>
    public bool LoadScene(string name)
    {
        var index = buildOrder.FindIndex(s => s.Name == name);
        if (index < 0)
        {
            world.Log.Error($"Scene '{name}' is not in the build order; staying in '{ActiveScene.Name}'.");
            return false;
        }
        pendingLoad = index;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildOrder.Count)
        {
            world.Log.Error($"There is no scene at build index {buildIndex}; staying in '{ActiveScene.Name}'.");
            return false;
        }
        pendingLoad = buildIndex;
        return true;
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public bool LoadSceneNow(string name)
    {
        if (!LoadScene(name))
        {
            return false;
        }
        ApplyPendingLoad();
        return true;
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Root;
        if (root.Scene == PersistentScene)
        {
            return;
        }
        root.Detach();
        PersistentScene.AddRoot(root);
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is not { } index)
        {
            return;
        }
        pendingLoad = null;
        foreach (var root in ActiveScene.RootObjects.ToArray())
        {
            world.DestroyImmediate(root);
        }
        var (name, build) = buildOrder[index];
        ActiveScene = new Scene(name, index);
        try
        {
            build(ActiveScene);
        }
        catch (Exception ex)
        {
            world.Log.Exception(ex, $"Building scene '{name}' failed");
        }
        world.UnloadUnusedAssets();
        SceneLoaded?.Invoke(ActiveScene);
    }
}
