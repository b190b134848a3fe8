/*
 * Runs the real server in the test process and wraps it with the HTTP helpers that the database
 * tests share. StartAsync prepares a folder, rules and options, starts the host and hands back a
 * ready instance, which the caller must dispose. The helpers build on SendAsync, which turns a
 * database location into a URL and adds the token. GetJsonAsync and PutAsync also assert status
 * 200, so tests that expect a refusal call SendAsync directly.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Server.Tests.Database;

/// <summary>The real server on 127.0.0.1 with a temporary data folder, given rules, and an HTTP/2 client.</summary>
public sealed class DatabaseServer : IAsyncDisposable
{
    /// <summary>Rules that let anyone do anything, with indexes for the query tests.</summary>
    public const string OpenRules = """
        {
          "rules": {
            ".read": true,
            ".write": true,
            "scores": { ".indexOn": ["score", "meta/rank"] },
            "rooms": { "$room": { "messages": { ".indexOn": ["time"] } } }
          }
        }
        """;

    /// <summary>
    /// Private because the host must already be running: its origin is needed to create the client.
    /// StartAsync is the way in.
    /// </summary>
    private DatabaseServer(ServerHost host, string folder)
    {
        Host = host;
        Folder = folder;
        Http = CreateClient(host.Origin);
    }

    public ServerHost Host { get; }

    public string Folder { get; }

    public HttpClient Http { get; }

    public string Origin => Host.Origin;

    /// <summary>Starts with the given rules; <paramref name="rules"/> null: the shipped server's own.</summary>
    public static async Task<DatabaseServer> StartAsync(string? rules = OpenRules, Action<ServerOptions>? configure = null, string? folder = null)
    {
        // A folder passed in by the caller is used as it is, and DisposeAsync deletes it just like
        // a generated one.
        folder ??= Path.Combine(Path.GetTempPath(), "zanfaro-db-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = ServerDefaults.ForDataFolder(Path.Combine(folder, "data"));
        // A free port chosen by the system lets several servers run side by side.
        options.Port = 0;
        if (rules is not null)
        {
            options.RulesFile = Path.Combine(folder, "test.rules.json");
            await File.WriteAllTextAsync(options.RulesFile, rules);
        }
        options.Auth.PasswordHashIterations = 1000;
        // Runs after the defaults above, so a test can override any of them, and before the start,
        // when options still take effect.
        configure?.Invoke(options);
        var host = await ServerHost.StartAsync(options, CancellationToken.None);
        return new DatabaseServer(host, folder);
    }

    /// <summary>
    /// RequestVersionExact makes a request fail rather than fall back to HTTP/1.1. The handler may
    /// open further connections once the stream limit of one is reached, so many parallel or
    /// long-lived requests do not block each other.
    /// </summary>
    public static HttpClient CreateClient(string origin) => new(new SocketsHttpHandler { EnableMultipleHttp2Connections = true })
    {
        BaseAddress = new Uri(origin),
        DefaultRequestVersion = HttpVersion.Version20,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>A new anonymous account from the real auth service: its user id and ID token.</summary>
    public async Task<(string Uid, string Token)> SignUpAsync()
    {
        using var response = await Http.PostAsJsonAsync("/auth/v1/accounts:signUp", new { returnSecureToken = true });
        response.EnsureSuccessStatusCode();
        var body = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        return (body["localId"]!.GetValue<string>(), body["idToken"]!.GetValue<string>());
    }

    /// <summary>
    /// The token joins an existing query with "&amp;" or starts one with "?": "a.json?x=1" becomes
    /// "/db/a.json?x=1&amp;auth=…". The location is not escaped here, so callers encode special
    /// characters themselves. A null json sends no body, and the caller disposes the response.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string location, string? json = null, string? token = null)
    {
        var request = new HttpRequestMessage(method, "/db/" + location + (token is null ? "" : (location.Contains('?') ? "&" : "?") + "auth=" + token));
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        return Http.SendAsync(request);
    }

    /// <summary>Reads a location as JSON text (admin-free: through the HTTP API with the given token).</summary>
    public async Task<string> GetJsonAsync(string location, string? token = null)
    {
        using var response = await SendAsync(HttpMethod.Get, location, token: token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task PutAsync(string location, string json, string? token = null)
    {
        using var response = await SendAsync(HttpMethod.Put, location, json, token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// The client closes first, then the host, and the folder goes last because the server uses
    /// files in it. A failed delete is ignored, so a leftover temporary folder does not fail a
    /// test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One server per test class.</summary>
public sealed class OpenServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until xUnit has awaited InitializeAsync, which happens before the first test of the
    /// class runs.
    /// </summary>
    public DatabaseServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await DatabaseServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
