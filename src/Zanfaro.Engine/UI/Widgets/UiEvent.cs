using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.UI;

/// <summary>A list of listeners a widget calls in order; a failing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>A new event with the same listeners (for the copy of a cloned widget).</summary>
    public UiEvent Copy()
    {
        var copy = new UiEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }

    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            UiEventGuard.Run(() => listener());
        }
    }
}

/// <summary>A list of listeners that receive a value (a new state, a text, a position).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>A new event with the same listeners (for the copy of a cloned widget).</summary>
    public UiEvent<T> Copy()
    {
        var copy = new UiEvent<T>();
        copy.listeners.AddRange(listeners);
        return copy;
    }

    public void Invoke(T value)
    {
        foreach (var listener in listeners.ToArray())
        {
            UiEventGuard.Run(() => listener(value));
        }
    }
}

internal static class UiEventGuard
{
    public static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (World.CurrentOrNull is not null)
        {
            World.CurrentOrNull!.Log.Exception(ex, "A UI listener failed");
        }
    }
}
