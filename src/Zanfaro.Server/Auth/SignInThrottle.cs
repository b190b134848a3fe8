namespace Zanfaro.Server.Auth;

/// <summary>
/// Counts failed sign-ins per account and per client address inside a sliding window;
/// once either reaches the limit, further attempts are refused until old failures age out.
/// </summary>
public sealed class SignInThrottle(LockoutOptions options, TimeProvider time)
{
    private readonly Dictionary<string, Queue<DateTimeOffset>> failures = new(StringComparer.Ordinal);
    private const int SweepAt = 10_000;
    private readonly Lock gate = new();

    public bool IsLocked(string account, string? address)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            return Count(AccountKey(account), now) >= options.MaxFailures
                || (options.PerAddress && address is not null && Count(AddressKey(address), now) >= options.MaxFailures);
        }
    }

    public void RecordFailure(string account, string? address)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            Add(AccountKey(account), now);
            if (options.PerAddress && address is not null)
            {
                Add(AddressKey(address), now);
            }
        }
    }

    /// <summary>A successful sign-in clears the account's failures (not the address's).</summary>
    public void RecordSuccess(string account)
    {
        lock (gate)
        {
            failures.Remove(AccountKey(account));
        }
    }

    private static string AccountKey(string account) => "a:" + account;

    private static string AddressKey(string address) => "ip:" + address;

    private int Count(string key, DateTimeOffset now)
    {
        if (!failures.TryGetValue(key, out var queue))
        {
            return 0;
        }
        while (queue.Count > 0 && now - queue.Peek() >= options.Window)
        {
            queue.Dequeue();
        }
        if (queue.Count == 0)
        {
            failures.Remove(key);
        }
        return queue.Count;
    }

    private void Add(string key, DateTimeOffset now)
    {
        // Keys of attempts long past would otherwise pile up under a spray of guesses.
        if (failures.Count >= SweepAt)
        {
            foreach (var stale in failures.Keys.ToList())
            {
                Count(stale, now);
            }
        }
        Count(key, now);
        if (!failures.TryGetValue(key, out var queue))
        {
            failures[key] = queue = new Queue<DateTimeOffset>();
        }
        queue.Enqueue(now);
    }
}
