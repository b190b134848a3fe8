namespace Zanfaro.Server.App.Social.Push;

/// <summary>At most so many calls per caller in each minute of the server's clock.</summary>
public sealed class CallerRateLimit(int perMinute, TimeProvider time)
{
    private readonly Dictionary<string, (long Minute, int Count)> calls = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>Counts one call; false when the caller has used up this minute.</summary>
    public bool TryTake(string caller)
    {
        var minute = time.GetUtcNow().ToUnixTimeMilliseconds() / 60_000;
        lock (gate)
        {
            if (calls.Count > 10_000)
            {
                foreach (var stale in calls.Where(entry => entry.Value.Minute != minute).Select(entry => entry.Key).ToList())
                {
                    calls.Remove(stale);
                }
            }
            var (seen, count) = calls.GetValueOrDefault(caller);
            count = seen == minute ? count : 0;
            if (count >= perMinute)
            {
                return false;
            }
            calls[caller] = (minute, count + 1);
            return true;
        }
    }
}
