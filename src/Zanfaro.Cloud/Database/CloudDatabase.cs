namespace Zanfaro.Cloud.Database;

/// <summary>
/// The realtime database client for one base URL (e.g. <c>http://127.0.0.1:8080/db</c>). Every
/// call completes on a worker thread; listeners reconnect by themselves with growing delays.
/// </summary>
public sealed class CloudDatabase : IDisposable
{
    private readonly HttpClient http;
    private readonly bool ownsHttp;

    /// <param name="tokens">The signed-in user's ID token source; null for anonymous access.</param>
    /// <param name="http">A shared client; the database sets the HTTP version per request.</param>
    public CloudDatabase(Uri baseUrl, ITokenProvider? tokens, HttpClient? http = null, TimeProvider? time = null)
    {
        ownsHttp = http is null;
        this.http = http ?? new HttpClient(new SocketsHttpHandler { EnableMultipleHttp2Connections = true })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        BaseUrl = baseUrl;
        Rest = new DatabaseRest(this.http, baseUrl, tokens);
        PushKeys = new PushKeyGenerator(time ?? TimeProvider.System);
        Listeners = new ListenerRegistry(this);
    }

    public Uri BaseUrl { get; }

    public DatabaseReference RootReference => new(this, []);

    /// <summary>Longest wait between two attempts to reopen a dropped listener stream.</summary>
    public TimeSpan MaxReconnectDelay { get; set; } = TimeSpan.FromSeconds(30);

    internal DatabaseRest Rest { get; }

    internal PushKeyGenerator PushKeys { get; }

    internal ListenerRegistry Listeners { get; }

    public DatabaseReference GetReference(string path) => RootReference.Child(path);

    public void Dispose()
    {
        Listeners.StopAll();
        if (ownsHttp)
        {
            http.Dispose();
        }
    }
}
