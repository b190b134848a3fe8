using System.Net;

namespace Zanfaro.Server.Hosting;

/// <summary>
/// Settings of one server process, bound once from the settings file (then environment
/// variables <c>ZANFARO_…</c>, then command-line switches) and validated at start.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Folder for every SQLite file, key and upload of this server (XDG data folder by default).</summary>
    public string DataFolder { get; set; } = DefaultDataFolder.Resolve();

    /// <summary>Address to bind; loopback unless a shared server is wanted.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free one (see <see cref="ServerHost.Origin"/>).</summary>
    public int Port { get; set; } = 8080;

    /// <summary>Access rules file; relative paths are taken from the working folder. Unset: the bundled rules.</summary>
    public string? RulesFile { get; set; }

    /// <summary>PFX/PKCS#12 certificate: when set, the port serves TLS (HTTP/1.1 and HTTP/2 by ALPN).</summary>
    public string? TlsCertificateFile { get; set; }

    public string? TlsCertificatePassword { get; set; }

    /// <summary>Kestrel's per-connection HTTP/2 stream limit (its default, 100, is too low for listeners).</summary>
    public int MaxStreamsPerConnection { get; set; } = 1100;

    /// <summary>Browser origins that get CORS headers; loopback callers always do.</summary>
    public List<string> CorsOrigins { get; set; } = [];

    public DatabaseOptions Database { get; set; } = new();

    public ConnectionOptions Connections { get; set; } = new();

    // Service families add their own settings section here (one property each).

    public Zanfaro.Server.Auth.AuthOptions Auth { get; set; } = new();

    public Zanfaro.Server.Storage.StorageOptions Storage { get; set; } = new();

    public Zanfaro.Server.Messaging.MessagingOptions Messaging { get; set; } = new();

    public Zanfaro.Server.App.Social.SocialOptions Social { get; set; } = new();

    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        if (string.IsNullOrWhiteSpace(DataFolder))
        {
            errors.Add("DataFolder must be set.");
        }
        if (!IPAddress.TryParse(BindAddress, out _))
        {
            errors.Add($"BindAddress '{BindAddress}' is not an IP address.");
        }
        if (Port is < 0 or > 65535)
        {
            errors.Add($"Port {Port} is outside 0..65535.");
        }
        if (RulesFile is not null && !File.Exists(RulesFile))
        {
            errors.Add($"RulesFile '{RulesFile}' does not exist.");
        }
        if (TlsCertificateFile is not null && !File.Exists(TlsCertificateFile))
        {
            errors.Add($"TlsCertificateFile '{TlsCertificateFile}' does not exist.");
        }
        if (MaxStreamsPerConnection < 1)
        {
            errors.Add("MaxStreamsPerConnection must be at least 1.");
        }
        errors.AddRange(Connections.Validate());
        errors.AddRange(Database.Validate());
        errors.AddRange(Auth.Validate());
        errors.AddRange(Storage.Validate());
        errors.AddRange(Messaging.Validate());
        errors.AddRange(Social.Validate());
        return errors;
    }
}

/// <summary>Settings of the realtime database (section "Database").</summary>
public sealed class DatabaseOptions
{
    /// <summary>Interval of <c>keep-alive</c> events on open streams.</summary>
    public double KeepAliveSeconds { get; set; } = 30;

    /// <summary>Largest accepted request body; larger writes answer 413.</summary>
    public long MaxWriteBytes { get; set; } = 32 * 1024 * 1024;

    /// <summary>Events queued for one slow stream before it is closed (the client reconnects).</summary>
    public int MaxQueuedEventsPerStream { get; set; } = 10_000;

    public IEnumerable<string> Validate()
    {
        if (KeepAliveSeconds <= 0)
        {
            yield return "Database.KeepAliveSeconds must be positive.";
        }
        if (MaxWriteBytes < 1024)
        {
            yield return "Database.MaxWriteBytes must be at least 1024.";
        }
        if (MaxQueuedEventsPerStream < 16)
        {
            yield return "Database.MaxQueuedEventsPerStream must be at least 16.";
        }
    }
}
