namespace Zanfaro.Cloud.Database;

/// <summary>Placeholders that the server replaces when it writes.</summary>
public static class ServerValue
{
    /// <summary>The server's clock in milliseconds since 1970.</summary>
    public static IReadOnlyDictionary<string, object?> Timestamp { get; } = new Dictionary<string, object?> { [".sv"] = "timestamp" };

    /// <summary>The stored number plus <paramref name="delta"/> (or <paramref name="delta"/> when none).</summary>
    public static IReadOnlyDictionary<string, object?> Increment(double delta) =>
        new Dictionary<string, object?> { [".sv"] = new Dictionary<string, object?> { ["increment"] = delta } };

    public static IReadOnlyDictionary<string, object?> Increment(long delta) =>
        new Dictionary<string, object?> { [".sv"] = new Dictionary<string, object?> { ["increment"] = delta } };
}
