namespace Zanfaro.Engine.Threading;

/// <summary>Work posted from any thread; the main loop runs it in order once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private readonly Queue<Action> pending = new();

    public void Post(Action action)
    {
        lock (gate)
        {
            pending.Enqueue(action);
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Runs what was queued before the call; work queued while draining waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        Action[] batch;
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return;
            }
            batch = pending.ToArray();
            pending.Clear();
        }
        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
    }
}
