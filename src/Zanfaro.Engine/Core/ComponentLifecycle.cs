/*
 * Moves components between live and not live and calls their lifecycle methods on the way. Adding,
 * enabling or activating leads through Awaken, which wakes a component once, to GoLive, which also
 * queues a Start; disabling, deactivating or destroying leads to GoDead. RunStarts empties that
 * queue, and ForEachLive skips components not yet started, so RunStarts must come first for a new
 * component to be updated. Callbacks go through Call, which logs an exception and carries on.
 */
namespace Zanfaro.Engine.Core;

/// <summary>Calls the lifecycle methods at the right moments and keeps the list of live components.</summary>
internal sealed class ComponentLifecycle
{
    private readonly World world;
    private readonly List<Component> live = new();
    private readonly List<Component> startQueue = new();
    private Component[]? liveSnapshot;

    public ComponentLifecycle(World world)
    {
        this.world = world;
    }

    public int LiveCount => live.Count;

    public void OnComponentAdded(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy)
        {
            Awaken(c);
            // Awake may have disabled or destroyed the component or deactivated its object, so the
            // conditions are read again.
            if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                GoLive(c);
            }
        }
    }

    public void OnEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled && !c.IsLive)
        {
            Awaken(c);
            GoLive(c);
        }
        else if (!c.Enabled && c.IsLive)
        {
            GoDead(c);
        }
    }

    public void OnHierarchyActiveChanged(SceneObject obj, bool nowActive)
    {
        // Copied because the callbacks may change the hierarchy. A descendant whose state does not
        // match, such as one switched off itself under a reactivated parent, is skipped.
        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            if (o.ActiveInHierarchy != nowActive)
            {
                continue;
            }
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed)
                {
                    continue;
                }
                if (nowActive)
                {
                    Awaken(c);
                    if (c.Enabled && !c.IsLive && o.ActiveInHierarchy)
                    {
                        GoLive(c);
                    }
                }
                else
                {
                    if (c.IsLive)
                    {
                        GoDead(c);
                    }
                    // Reached for components that were not live too, as a disabled one may still
                    // own routines.
                    world.Coroutines.StopAll(c);
                }
            }
        }
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.IsLive)
        {
            GoDead(c);
        }
        world.Coroutines.StopAll(c);
        // A component that never woke gets no OnDestroy.
        if (c.Awoken)
        {
            Call(c, static x => x.OnDestroy());
        }
        c.IsDestroyed = true;
        c.AttachedTo?.RemoveComponent(c);
    }

    public void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }
        // Starts queued by these calls wait for the next RunStarts. A component disabled meanwhile
        // is dropped here and queued again by its next GoLive.
        var batch = startQueue.ToArray();
        startQueue.Clear();
        foreach (var c in batch)
        {
            c.QueuedForStart = false;
            if (c.IsLive && !c.Started)
            {
                c.Started = true;
                Call(c, static x => x.Start());
            }
        }
    }

    public void ForEachLive(Action<Component> call)
    {
        // The array is reused until the live list changes. A loop under way goes on over the old
        // array, so IsLive is checked before each call.
        liveSnapshot ??= live.ToArray();
        foreach (var c in liveSnapshot)
        {
            if (c.IsLive && c.Started)
            {
                Call(c, call);
            }
        }
    }

    /// <summary>Calls a method on every live component, whether it has started or not.</summary>
    public void Broadcast(Action<Component> call)
    {
        foreach (var c in live.ToArray())
        {
            if (c.IsLive)
            {
                Call(c, call);
            }
        }
    }

    private void Awaken(Component c)
    {
        if (c.Awoken)
        {
            return;
        }
        // Set before the call, so an Awake that toggles its own component does not run again.
        c.Awoken = true;
        Call(c, static x => x.Awake());
    }

    private void GoLive(Component c)
    {
        c.IsLive = true;
        live.Add(c);
        liveSnapshot = null;
        Call(c, static x => x.OnEnable());
        if (!c.Started && !c.QueuedForStart && c.IsLive)
        {
            c.QueuedForStart = true;
            startQueue.Add(c);
        }
    }

    private void GoDead(Component c)
    {
        c.IsLive = false;
        live.Remove(c);
        liveSnapshot = null;
        Call(c, static x => x.OnDisable());
    }

    private void Call(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            world.Log.Exception(ex, $"{c.GetType().Name} on '{c.AttachedTo?.Path}' failed");
        }
    }
}
