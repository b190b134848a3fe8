/*
 * Delivers committed changes to listeners in the background. The first use of workers, from
 * HasListeners or Notify, runs Start, which gives each listener an unbounded channel and one task
 * that reads it. Notify just enqueues, so a listener handles its batches one at a time in queue
 * order. DisposeAsync completes the channels and waits until the tasks have drained them.
 */
using System.Threading.Channels;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Database;

/// <summary>
/// Hands committed changes to every <see cref="IDatabaseCommitListener"/>, each through its own
/// queue and task, so a slow listener never holds up the writer or the other listeners.
/// </summary>
public sealed class CommitListenerDispatcher : IAsyncDisposable
{
    private readonly Lazy<List<(Channel<(IReadOnlyList<DatabaseChange>, AuthIdentity?)> Queue, Task Worker)>> lazyWorkers;

    /// <param name="listeners">Resolved at the first commit, so listeners may themselves use the database.</param>
    public CommitListenerDispatcher(Func<IEnumerable<IDatabaseCommitListener>> listeners, ILogger logger)
    {
        // Lazy's default mode runs Start once even when first uses race; an exception from it is
        // cached and thrown again on later use.
        lazyWorkers = new Lazy<List<(Channel<(IReadOnlyList<DatabaseChange>, AuthIdentity?)>, Task)>>(() => Start(listeners(), logger));
    }

    private List<(Channel<(IReadOnlyList<DatabaseChange>, AuthIdentity?)> Queue, Task Worker)> workers => lazyWorkers.Value;

    private static List<(Channel<(IReadOnlyList<DatabaseChange>, AuthIdentity?)>, Task)> Start(IEnumerable<IDatabaseCommitListener> listeners, ILogger logger)
    {
        var workers = new List<(Channel<(IReadOnlyList<DatabaseChange>, AuthIdentity?)>, Task)>();
        foreach (var listener in listeners)
        {
            // SingleReader is a promise to the channel, kept because just the task below reads it.
            var queue = Channel.CreateUnbounded<(IReadOnlyList<DatabaseChange>, AuthIdentity?)>(new UnboundedChannelOptions { SingleReader = true });
            workers.Add((queue, Task.Run(async () =>
            {
                await foreach (var (changes, author) in queue.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    // Caught per batch, so a failing listener loses that batch but its loop goes
                    // on to the next.
                    try
                    {
                        listener.OnCommitted(changes, author);
                    }
                    catch (Exception fault) when (fault is not OutOfMemoryException)
                    {
                        logger.LogError(fault, "Commit listener {Listener} failed", listener.GetType().Name);
                    }
                }
            })));
        }
        return workers;
    }

    public bool HasListeners => workers.Count > 0;

    public void Notify(IReadOnlyList<DatabaseChange> changes, AuthIdentity? author)
    {
        foreach (var (queue, _) in workers)
        {
            queue.Writer.TryWrite((changes, author));
        }
    }

    /// <summary>Lets queued changes reach their listeners, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        // Without this check, disposal would resolve the listeners and start their tasks just to
        // stop them.
        if (!lazyWorkers.IsValueCreated)
        {
            return;
        }
        foreach (var (queue, _) in workers)
        {
            queue.Writer.TryComplete();
        }
        await Task.WhenAll(workers.Select(worker => worker.Worker)).ConfigureAwait(false);
    }
}
