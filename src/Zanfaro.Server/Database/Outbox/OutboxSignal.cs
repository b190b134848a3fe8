namespace Zanfaro.Server.Database.Outbox;

/// <summary>Wakes the outbox's reader when a commit added rows; a wake-up before the wait is not lost.</summary>
public sealed class OutboxSignal
{
    private readonly SemaphoreSlim pending = new(0, 1);

    public void Raise()
    {
        try
        {
            pending.Release();
        }
        catch (SemaphoreFullException)
        {
            // already raised and not yet taken: one wake-up covers both
        }
    }

    /// <summary>Waits for a raise, or at most <paramref name="timeout"/> (rows written by another process are found then).</summary>
    public Task WaitAsync(TimeSpan timeout, CancellationToken cancellationToken) => pending.WaitAsync(timeout, cancellationToken);
}
