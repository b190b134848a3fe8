/*
 * Supplies the database tests with a server, clients and a way to wait for events.
 * CloudServerFixture starts one server for a test class and disposes it at the end, while a test
 * that restarts its server starts a CloudServer of its own. Clients made here are remembered and
 * disposed together with the server. RestartAsync replaces Host, so code must read that property
 * again afterwards. Listener callbacks fill an EventLog, and the test waits on it until the
 * expected events have arrived.
 */
using Zanfaro.Cloud.Database;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Cloud.Tests.Database;

/// <summary>A real server on 127.0.0.1 with a temporary data folder, and clients signed in through its auth service.</summary>
public sealed class CloudServer : IAsyncDisposable
{
    /// <summary>
    /// Everyone may use "open", with "score" indexed just under "open/board"; below "private" a
    /// user reaches the branch named by their own id and no other.
    /// </summary>
    public const string Rules = """
        {
          "rules": {
            "open": { ".read": true, ".write": true, "board": { ".indexOn": ["score"] } },
            "private": { "$uid": { ".read": "auth != null && auth.uid === $uid", ".write": "auth != null && auth.uid === $uid" } }
          }
        }
        """;

    private readonly List<IDisposable> clients = [];

    private CloudServer(ServerHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public ServerHost Host { get; private set; }

    public string Folder { get; }

    /// <summary>
    /// Port 0 lets the system choose a free port, which is then read from Host.Origin. A folder
    /// passed in by the caller is deleted on disposal just like a generated one.
    /// </summary>
    public static async Task<CloudServer> StartAsync(int port = 0, string? folder = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "zanfaro-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return new CloudServer(await StartHostAsync(folder, port), folder);
    }

    private static async Task<ServerHost> StartHostAsync(string folder, int port)
    {
        var rules = Path.Combine(folder, "rules.json");
        await File.WriteAllTextAsync(rules, Rules);
        var options = new ServerOptions { DataFolder = Path.Combine(folder, "data"), Port = port, RulesFile = rules };
        // A low count keeps password hashing cheap during tests.
        options.Auth.PasswordHashIterations = 1000;
        return await ServerHost.StartAsync(options, CancellationToken.None);
    }

    /// <summary>Stops the server and starts it again on the same port and data folder.</summary>
    public async Task RestartAsync(TimeSpan downtime)
    {
        // Read before the host is disposed, and reused so that clients holding the old address can
        // reconnect.
        var port = new Uri(Host.Origin).Port;
        await Host.DisposeAsync();
        await Task.Delay(downtime);
        Host = await StartHostAsync(Folder, port);
    }

    /// <summary>A client app signed in anonymously, and its database.</summary>
    public async Task<(CloudApp App, CloudDatabase Database)> SignedInClientAsync()
    {
        var app = new CloudApp(new CloudAppOptions(new Uri(Host.Origin), new InMemoryCredentialPersistence()));
        await app.Auth.SignInAnonymouslyAsync();
        // Caps the wait between reconnect attempts at half a second, so tests that restart the
        // server are not held up by long pauses.
        var database = new CloudDatabase(app.Urls.Database, app.Auth, app.Http) { MaxReconnectDelay = TimeSpan.FromMilliseconds(500) };
        // The database uses the app's auth and HTTP objects, so it is listed first and therefore
        // disposed first.
        clients.Add(database);
        clients.Add(app);
        return (app, database);
    }

    public CloudDatabase AnonymousClient()
    {
        var database = new CloudDatabase(new Uri(Host.Origin + "/db"), null) { MaxReconnectDelay = TimeSpan.FromMilliseconds(500) };
        clients.Add(database);
        return database;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go before the host, so none is left trying to reconnect to a stopped server. The
        // folder goes last, once the host has let go of its files.
        foreach (var client in clients)
        {
            client.Dispose();
        }
        await Host.DisposeAsync();
        try
        {
            // An IOException here, such as one for a file still in use, is ignored: a leftover
            // temporary folder should not fail a test.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class CloudServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished, which xUnit awaits before it runs the tests of the
    /// class.
    /// </summary>
    public CloudServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await CloudServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Collects events from worker threads and waits for them.</summary>
public sealed class EventLog<T>
{
    private readonly Lock gate = new();
    private readonly List<T> items = [];
    /// <summary>
    /// Serves just as a wake-up signal. The list is the truth, so a surplus signal costs one more
    /// check and nothing else.
    /// </summary>
    private readonly SemaphoreSlim added = new(0);

    public void Add(T item)
    {
        lock (gate)
        {
            items.Add(item);
        }
        added.Release();
    }

    /// <summary>
    /// Returns a copy taken under the lock, so conditions and assertions can go through it while
    /// callbacks keep adding.
    /// </summary>
    public List<T> Snapshot()
    {
        lock (gate)
        {
            return [.. items];
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds for the events so far (fails after 15 s).</summary>
    public async Task<List<T>> WaitAsync(Func<List<T>, bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            var current = Snapshot();
            // Tested before the deadline, so events that are already there succeed at once.
            if (condition(current))
            {
                return current;
            }
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero, $"Events so far: {string.Join(" | ", current)}");
            // Waits for a signal, but for 200 ms at most and not beyond the deadline. The
            // condition is thus checked again even if another waiter took the signal.
            await added.WaitAsync(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
    }
}
