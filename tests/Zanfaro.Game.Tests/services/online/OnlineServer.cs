using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.App;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Hosting.Commands;
using Zanfaro.Server.Messaging;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>
/// The real server on 127.0.0.1 with the shipped access rules and a temporary data folder; its operator commands
/// run on the same folder, as an operator would run them beside it.
/// </summary>
public sealed class OnlineServer : IDisposable
{
    private static readonly CommandTable Commands = ServerCommands.Create();

    private OnlineServer(ServerHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public ServerHost Host { get; }

    public string Folder { get; }

    public string DataFolder => Host.Options.DataFolder;

    public Uri Origin => new(Host.Origin);

    /// <remarks>
    /// Synchronous on purpose: a test thread that runs a game has the game's main-loop context, where an awaited
    /// continuation would wait for a frame that nobody runs.
    /// </remarks>
    public static OnlineServer Start() => StartAsync(null).GetAwaiter().GetResult();

    /// <summary>A server with further settings, such as the sign-in providers it trusts.</summary>
    public static OnlineServer Start(Action<ServerOptions> configure) => StartAsync(null, configure).GetAwaiter().GetResult();

    /// <summary>A server whose access rules are the given text instead of the shipped ones (what a broken set-up meets).</summary>
    public static OnlineServer StartWithRules(string rules) => StartAsync(rules).GetAwaiter().GetResult();

    private static async Task<OnlineServer> StartAsync(string? rules, Action<ServerOptions>? configure = null)
    {
        var folder = Directory.CreateTempSubdirectory("zanfaro-online-").FullName;
        var options = ServerDefaults.ForDataFolder(Path.Combine(folder, "data"));
        options.Port = 0;
        if (rules is not null)
        {
            options.RulesFile = Path.Combine(folder, "test.rules.json");
            await File.WriteAllTextAsync(options.RulesFile, rules).ConfigureAwait(false);
        }
        options.Auth.PasswordHashIterations = 1000;
        options.Auth.Lockout.PerAddress = false;
        // messages queued by the operator command are picked up at the next keep-alive of the delivery stream
        options.Messaging.KeepAlive = TimeSpan.FromMilliseconds(200);
        configure?.Invoke(options);
        var host = await ServerHost.StartAsync(options, CancellationToken.None).ConfigureAwait(false);
        return new OnlineServer(host, folder);
    }

    /// <summary>Runs an operator command of the server executable on this server's data folder.</summary>
    public (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Task.Run(() => Commands.RunAsync([.. args, "--data", DataFolder], output, error, CancellationToken.None)).GetAwaiter().GetResult();
        return (code, output.ToString().Trim(), error.ToString().Trim());
    }

    /// <summary>Writes many locations at once, bypassing the rules (as the server itself).</summary>
    public void Seed(JsonObject updates)
    {
        var database = Host.Services.GetRequiredService<IRealtimeDatabase>();
        var result = Task.Run(() => database.UpdateAsync(DatabaseCaller.Admin, DatabasePath.Root, updates, CancellationToken.None)).GetAwaiter().GetResult();
        Assert.True(result.Ok, result.Error);
        WaitForBoardRows(updates.Select(u => u.Key.Split('/')).Where(p => p.Length >= 2 && p[0] == LeaderboardProjection.RecordsPath).Select(p => p[1]));
    }

    /// <summary>Waits until the server's upkeep has copied these players' records to the board.</summary>
    public void WaitForBoardRows(IEnumerable<string> uids)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var uid in uids.Distinct())
        {
            while (!JsonNode.DeepEquals(LeaderboardProjection.Of(Read($"{LeaderboardProjection.RecordsPath}/{uid}")), Read($"{LeaderboardProjection.BoardPath}/{uid}")))
            {
                Assert.True(clock.Elapsed < OnlineGame.ServerPatience, $"The board row of {uid} did not follow its record.");
                Thread.Sleep(5);
            }
        }
    }

    public JsonNode? Read(string path)
    {
        var database = Host.Services.GetRequiredService<IRealtimeDatabase>();
        var result = Task.Run(() => database.GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(path), QueryParameters.None, false, CancellationToken.None)).GetAwaiter().GetResult();
        Assert.True(result.Ok, result.Error);
        return result.Value;
    }

    public void Dispose()
    {
        Task.Run(async () => await Host.DisposeAsync()).GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
