/*
 * Runs the real server inside the test process and gives tests several ways to reach it.
 * StartAsync writes the rules to a file, builds options, applies the caller's changes, starts the
 * host and binds an HttpClient to its origin. Tests then use the HTTP helpers, a CloudApp from
 * NewApp, or the server's own services through Service. DisposeAsync shuts all this down and
 * removes the temporary folder, while SharedServer keeps one such server for a whole test class.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Cloud;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Server.Tests.ServiceFixtures;

/// <summary>A real server on 127.0.0.1 with a temporary data folder, a manual clock and test rules.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string Bucket = "zanfaro-test.appspot.com";

    /// <summary>Storage rules of the test server: own folders per user, a public folder, limits on avatars.</summary>
    public static readonly JsonObject DefaultRules = new()
    {
        ["rules"] = new JsonObject { [".read"] = true, [".write"] = true },
        ["storage"] = new JsonObject
        {
            ["public"] = new JsonObject { [".read"] = true, [".write"] = "auth != null" },
            ["users"] = new JsonObject
            {
                ["$uid"] = new JsonObject
                {
                    [".read"] = "auth != null && auth.uid == $uid",
                    [".write"] = "auth != null && auth.uid == $uid",
                    ["avatar"] = new JsonObject { [".maxSize"] = 4096, [".contentType"] = "image/(png|jpeg)" },
                },
            },
        },
    };

    private RunningServer(ServerHost host, ManualClock clock, string folder)
    {
        Host = host;
        Clock = clock;
        Folder = folder;
        Http = new HttpClient { BaseAddress = new Uri(host.Origin) };
    }

    public ServerHost Host { get; }

    public ManualClock Clock { get; }

    public string Folder { get; }

    public string Origin => Host.Origin;

    public HttpClient Http { get; }

    public static async Task<RunningServer> StartAsync(
        Action<ServerOptions>? configure = null, Action<IServiceCollection>? services = null, JsonObject? rules = null)
    {
        var folder = Directory.CreateTempSubdirectory("zanfaro-server-").FullName;
        var rulesFile = Path.Combine(folder, "rules.json");
        await File.WriteAllTextAsync(rulesFile, (rules ?? DefaultRules).ToJsonString());
        // Port 0 asks for any free port, so servers can run side by side; the real address is read
        // from the host's Origin.
        var options = new ServerOptions { DataFolder = Path.Combine(folder, "data"), Port = 0, RulesFile = rulesFile };
        options.Auth.PasswordHashIterations = 1000;
        options.Auth.Lockout.PerAddress = false;
        // Runs after the defaults above, so a caller can override them, even DataFolder. A data
        // folder outside the temporary one is not removed by DisposeAsync.
        configure?.Invoke(options);
        var clock = new ManualClock();
        var host = await ServerHost.StartAsync(options, s =>
        {
            // Registered before the caller's services, and the container resolves the last
            // registration, so a caller may put in another TimeProvider.
            s.AddSingleton<TimeProvider>(clock);
            services?.Invoke(s);
        }, CancellationToken.None);
        return new RunningServer(host, clock, folder);
    }

    public T Service<T>() where T : notnull => Host.Services.GetRequiredService<T>();

    /// <summary>
    /// Without a given persistence each app gets its own in-memory one, so two apps do not share a
    /// sign-in.
    /// </summary>
    public CloudApp NewApp(ICredentialPersistence? credentials = null) =>
        new(new CloudAppOptions(new Uri(Origin), credentials ?? new InMemoryCredentialPersistence()) { StorageBucket = Bucket });

    /// <summary>POSTs JSON to an auth method and answers the status and the JSON body.</summary>
    public async Task<(int Status, JsonObject Body)> AuthAsync(string method, JsonObject body)
    {
        using var response = await Http.PostAsJsonAsync("/auth/v1/accounts:" + method, body);
        // The status is returned rather than checked, so tests can examine refusals too. A body
        // that is not a JSON object makes this throw.
        return ((int)response.StatusCode, (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    public async Task<(int Status, JsonObject Body)> RefreshAsync(string refreshToken)
    {
        using var response = await Http.PostAsync("/auth/v1/token",
            new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", refreshToken)]));
        return ((int)response.StatusCode, (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        // Pooled connections keep the database files open after the host has gone, which can block
        // the deletion below. This clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // A file that is still in use leaves the folder behind instead of failing a test that
            // has passed.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One server shared by the tests of a class.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit does before the first test of the class.
    /// </summary>
    public RunningServer Server { get; private set; } = null!;

    // The tests of a class share one address and sign up many accounts between them.
    public async Task InitializeAsync() => Server = await RunningServer.StartAsync(o => o.Auth.SignUpLimit.PermitLimit = 10_000);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
