/*
 * Wraps each posted callback and its state in an action for the MainThreadQueue, so it runs when
 * that queue is drained. A copy can be the same instance because the readonly queue is the only
 * state.
 */
namespace Zanfaro.Engine.Threading;

/// <summary>Sends await continuations to the main-thread queue.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue queue;

    public MainThreadSynchronizationContext(MainThreadQueue queue)
    {
        this.queue = queue;
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Synchronous sends to the main thread would deadlock the loop; post instead.");

    public override SynchronizationContext CreateCopy() => this;
}
