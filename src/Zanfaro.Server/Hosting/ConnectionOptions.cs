namespace Zanfaro.Server.Hosting;

/// <summary>Limits on client connections (section "Connections").</summary>
public sealed class ConnectionOptions
{
    /// <summary>
    /// How long a new cleartext connection may take to send its first bytes (the HTTP/2 preface or an
    /// HTTP/1.1 request line) before it is closed. Kestrel's own timeouts apply only after that.
    /// </summary>
    public TimeSpan FirstBytesTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Open connections at most; further ones are closed at once. Unset, it is chosen from the
    /// files the process has left at start (see <see cref="FileLimit"/>).
    /// </summary>
    public int? MaxConnections { get; set; }

    /// <summary>The connection cap in force: the setting, or a share of the open-file limit.</summary>
    public int EffectiveMaxConnections() => MaxConnections ?? FileLimit.ConnectionBudget(FileLimit.OpenFilesLimit(), FileLimit.OpenFilesNow());

    public IEnumerable<string> Validate()
    {
        if (FirstBytesTimeout <= TimeSpan.Zero)
        {
            yield return "Connections.FirstBytesTimeout must be positive.";
        }
        if (MaxConnections is < 1)
        {
            yield return "Connections.MaxConnections must be at least 1.";
        }
    }
}
