/*
 * Drives a running game frame by frame and owns the state its parts share. Tick sets the order:
 * clock, queued main-thread work, systems, fixed steps, updates, coroutines, tweens, late updates,
 * and finally destruction and scene loading. Destroy only queues, so objects stay in the tree
 * until that last stage, while DestroyImmediate tears a tree down at once. Enter makes the world
 * current for a thread, which new root objects rely on, and Tick enters by itself when needed.
 * Services and singletons are lookup tables keyed by type.
 */
using System.Numerics;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Threading;
using Zanfaro.Engine.Timing;

namespace Zanfaro.Engine.Core;

/// <summary>
/// One running game: its scenes, clocks, routines, animations, random source and main-thread queue.
/// A host enters the world on its main thread; <see cref="Current"/> is the world entered on this thread.
/// </summary>
public sealed class World
{
    /// <summary>
    /// Each thread has its own value, so worlds on different threads do not see each other.
    /// </summary>
    [ThreadStatic]
    private static World? current;

    private readonly List<IFrameSystem> systems = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly Dictionary<Type, Component> singletons = new();
    /// <summary>
    /// Game time not yet used up by fixed steps; the remainder carries over to the next frame.
    /// </summary>
    private double fixedAccumulator;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        CanvasSize = options.CanvasSize;
        Log = options.Log ?? EngineLog.InMemory();
        Random = new GameRandom(options.Seed);
        Time = new GameTime();
        MainThread = new MainThreadQueue();
        SynchronizationContext = new MainThreadSynchronizationContext(MainThread);
        Lifecycle = new ComponentLifecycle(this);
        Coroutines = new CoroutineScheduler(this);
        Tweens = new TweenRunner(Time);
        Scenes = new SceneManager(this);
    }

    public static World Current =>
        current ?? throw new InvalidOperationException("No world is entered on this thread; enter one with World.Enter().");

    public static World? CurrentOrNull => current;

    public Vector2 CanvasSize { get; set; }

    public EngineLog Log { get; }

    public GameRandom Random { get; }

    public GameTime Time { get; }

    public MainThreadQueue MainThread { get; }

    public MainThreadSynchronizationContext SynchronizationContext { get; }

    public SceneManager Scenes { get; }

    public CoroutineScheduler Coroutines { get; }

    public TweenRunner Tweens { get; }

    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>Raised when unused pictures and other assets should be released (after each scene load).</summary>
    public event Action? UnusedAssetsRequested;

    /// <summary>Makes this the current world of the calling thread (and its synchronization context) until disposed.</summary>
    public IDisposable Enter()
    {
        // Saved so that nested entries unwind. Dispose scopes on the thread that entered and in
        // reverse order, or an older world becomes current again too early.
        var previous = current;
        var previousContext = System.Threading.SynchronizationContext.Current;
        current = this;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        return new Scope(() =>
        {
            current = previous;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
        });
    }

    public void AddSystem(IFrameSystem system) => systems.Add(system);

    public T? GetSystem<T>() where T : class, IFrameSystem => systems.OfType<T>().FirstOrDefault();

    /// <summary>Registers a platform service (device services, sound, …) for components to look up.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>
    /// Matches the exact type argument used at registration: a service set under an interface is
    /// found by that interface, not by its concrete class.
    /// </summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with the world.");

    /// <summary>The registered single instance of a component type, if it is still alive.</summary>
    public Component? GetSingleton(Type type)
    {
        if (singletons.TryGetValue(type, out var c) && !c.IsDestroyed)
        {
            return c;
        }
        // Drops an entry whose component is destroyed, so the table does not keep it alive.
        singletons.Remove(type);
        return null;
    }

    public void SetSingleton(Type type, Component? instance)
    {
        if (instance is null)
        {
            singletons.Remove(type);
        }
        else
        {
            singletons[type] = instance;
        }
    }

    /// <summary>Runs one frame of game logic (drawing is the host's).</summary>
    public void Tick(float deltaSeconds)
    {
        // Null when this world is current already, which a using declaration accepts; otherwise
        // the previous world returns when the frame ends.
        using var _ = current == this ? null : Enter();
        Time.Advance(deltaSeconds);
        MainThread.Drain(ex => Log.Exception(ex, "Queued main-thread work failed"));
        foreach (var s in systems)
        {
            Guard(() => s.BeforeUpdate(this), s.GetType().Name);
        }
        Lifecycle.RunStarts();
        RunFixedSteps();
        // Repeated because fixed steps may have added components since the first call.
        Lifecycle.RunStarts();
        Lifecycle.ForEachLive(static c => c.Update());
        // Coroutines and tweens move things after Update, so LateUpdate sees their results in the
        // same frame.
        Coroutines.RunUpdatePhase();
        Tweens.Advance(ex => Log.Exception(ex, "An animation failed"));
        Lifecycle.ForEachLive(static c => c.LateUpdate());
        foreach (var s in systems)
        {
            Guard(() => s.AfterLateUpdate(this), s.GetType().Name);
        }
        Coroutines.RunEndOfFramePhase();
        // Comes before the scene load, so a load requested while objects are being destroyed still
        // takes effect this frame.
        ProcessDestroyQueue();
        Scenes.ApplyPendingLoad();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive))
                {
                    yield return c;
                }
            }
        }
    }

    /// <summary>An object by its path from a root, e.g. "Canvas/MainMenu/Play".</summary>
    public SceneObject? FindObject(string path)
    {
        // "Canvas/MainMenu/Play" splits into root "Canvas" and remainder "MainMenu/Play". If one
        // root of that name lacks the remainder, the search goes on with the next.
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.Name == rootName && !root.IsDestroyed)
                {
                    var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                    if (found is not null)
                    {
                        return found;
                    }
                }
            }
        }
        return null;
    }

    public void Destroy(SceneObject obj)
    {
        if (!obj.DestroyPending && !obj.IsDestroyed)
        {
            // The flag keeps an object from being queued twice. Its descendants are not marked,
            // though they go with it.
            obj.DestroyPending = true;
            destroyQueue.Add(obj);
        }
    }

    public void Destroy(Component component)
    {
        // Components have no pending flag, so the queue itself is searched for duplicates.
        if (!component.IsDestroyed && !componentDestroyQueue.Contains(component))
        {
            componentDestroyQueue.Add(component);
        }
    }

    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.DestroyPending = true;
        // Parents-first order reversed puts children before parents: A with children B and C gives
        // C, B, A. The array also fixes the set before teardown changes anything.
        var all = obj.SelfAndDescendants().Reverse().ToArray();
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                Lifecycle.DestroyComponent(c);
            }
            Tweens.Kill(o.Transform);
        }
        // Left until the components are gone, so their teardown can still reach parents and
        // siblings. The objects read as destroyed only after this.
        obj.Detach();
        foreach (var o in all)
        {
            o.MarkDestroyed();
        }
    }

    public void DontDestroyOnLoad(SceneObject obj) => Scenes.DontDestroyOnLoad(obj);

    public void UnloadUnusedAssets() => UnusedAssetsRequested?.Invoke();

    /// <summary>Tells every live component that the app went to the background or came back.</summary>
    public void SendApplicationPause(bool paused)
    {
        using var _ = current == this ? null : Enter();
        Lifecycle.Broadcast(c => c.OnApplicationPause(paused));
    }

    /// <summary>Tells every live component that the app is quitting.</summary>
    public void SendApplicationQuit()
    {
        using var _ = current == this ? null : Enter();
        Lifecycle.Broadcast(static c => c.OnApplicationQuit());
    }

    private void RunFixedSteps()
    {
        // With a fixed step of 0.02 s, a frame of 0.05 s runs two steps and leaves 0.01 s. The
        // tolerance can leave the remainder slightly below zero, which the next frame makes up.
        fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        // a small tolerance keeps float frame times from dropping a step now and then
        while (fixedAccumulator >= Time.FixedDeltaTime - 1e-6 && steps < 50)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.AdvanceFixed();
            Time.InFixedStep = true;
            Lifecycle.ForEachLive(static c => c.FixedUpdate());
            // Cleared before the coroutines' fixed phase, so the flag is true for FixedUpdate
            // only.
            Time.InFixedStep = false;
            Coroutines.RunFixedPhase();
        }
        // At the cap the backlog is dropped rather than replayed in later frames. With 0.02 s
        // steps, a 3 s frame simulates 1 s and forgets the rest.
        if (steps == 50)
        {
            fixedAccumulator = 0;
        }
    }

    private void ProcessDestroyQueue()
    {
        // Teardown can queue more, so each round copies and empties the queue, then looks again.
        // Components queued while the objects below are destroyed wait for the next frame.
        while (componentDestroyQueue.Count > 0)
        {
            var batch = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in batch)
            {
                Lifecycle.DestroyComponent(c);
            }
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
            {
                // Does nothing for an object that an earlier one in the batch took with it, such
                // as a child queued along with its parent.
                DestroyImmediate(o);
            }
        }
    }

    /// <summary>
    /// Logs an exception instead of passing it on, so a failing system does not stop the others or
    /// the rest of the frame.
    /// </summary>
    private void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{what} failed");
        }
    }

    private sealed class Scope(Action onDispose) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            // A second Dispose must do nothing, or it would overwrite a world entered since the
            // first.
            if (!disposed)
            {
                disposed = true;
                onDispose();
            }
        }
    }
}
