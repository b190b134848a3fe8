using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Input;

/// <summary>Finds the components that handle an event and calls them; a failing handler is logged, not thrown.</summary>
public static class EventDispatch
{
    /// <summary>Whether the object has a live component implementing <typeparamref name="T"/>.</summary>
    public static bool Handles<T>(SceneObject? obj) where T : class
    {
        if (obj is null || obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return false;
        }
        foreach (var c in obj.Components)
        {
            if (c is T && c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (Handles<T>(o))
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Calls every live handler on the object; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (!Handles<T>(target))
        {
            return false;
        }
        foreach (var c in target!.Components.ToArray())
        {
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler);
                }
                catch (Exception ex)
                {
                    target.World.Log.Exception(ex, $"{c.GetType().Name} on '{target.Path}' failed handling {typeof(T).Name}");
                }
            }
        }
        return true;
    }

    /// <summary>Sends the event to the nearest handler from <paramref name="start"/> upwards; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null)
        {
            Execute(target, call);
        }
        return target;
    }
}
