/*
 * Runs one backend per instance on its own temporary folder; tests get it from StartAsync, pass it
 * to SceneRun, and dispose it last.
 */
using Zanfaro.Server.Hosting;

namespace Zanfaro.Game.Tests.Scenes;

/// <summary>The real backend on 127.0.0.1 with the shipped access rules and a temporary data folder.</summary>
public sealed class SceneServer : IAsyncDisposable
{
    private readonly string folder;

    private SceneServer(ServerHost host, string folder)
    {
        Host = host;
        this.folder = folder;
    }

    public ServerHost Host { get; }

    public Uri Origin => new(Host.Origin);

    public static async Task<SceneServer> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("zanfaro-scene-server-").FullName;
        var options = ServerDefaults.ForDataFolder(Path.Combine(folder, "data"));
        // Port 0 lets the system pick a free port, so servers can run side by side.
        options.Port = 0;
        options.Auth.PasswordHashIterations = 1000;
        return new SceneServer(await ServerHost.StartAsync(options, CancellationToken.None), folder);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        // Pooled connections can hold the database file open, so they are cleared after the host
        // stops and before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
