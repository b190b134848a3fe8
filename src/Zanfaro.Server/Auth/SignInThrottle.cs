namespace Zanfaro.Server.Auth;

/// <summary>
/// Counts attempts per account and per client address inside a sliding window; once either
/// reaches the limit, further attempts are refused until old ones age out. The counts are kept in
/// the auth database under <paramref name="scope"/>, so they outlive a restart.
/// </summary>
public sealed class SignInThrottle(LockoutOptions options, AttemptStore attempts, string scope, TimeProvider time)
{
    public bool IsLocked(string account, string? address)
    {
        var since = Since();
        return attempts.Count(scope, AccountKey(account), since) >= options.MaxFailures
            || (options.PerAddress && address is not null && attempts.Count(scope, AddressKey(address), since) >= options.MaxFailures);
    }

    public void RecordFailure(string account, string? address)
    {
        var keys = options.PerAddress && address is not null ? [AccountKey(account), AddressKey(address)] : new[] { AccountKey(account) };
        attempts.Add(scope, keys, time.GetUtcNow().ToUnixTimeMilliseconds(), Since());
    }

    /// <summary>A successful sign-in clears the account's failures (not the address's).</summary>
    public void RecordSuccess(string account) => attempts.Clear(scope, AccountKey(account));

    private static string AccountKey(string account) => "a:" + account;

    private static string AddressKey(string address) => "ip:" + address;

    private long Since() => (time.GetUtcNow() - options.Window).ToUnixTimeMilliseconds();
}
