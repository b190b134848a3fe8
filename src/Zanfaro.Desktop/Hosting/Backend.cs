using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zanfaro.Desktop.Logging;
using Zanfaro.Engine.Logging;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Desktop.Hosting;

/// <summary>
/// The backend the app talks to: a shared server given by address, or a server started in this process on
/// 127.0.0.1 (a free port) with its data in the player's data folder.
/// </summary>
public sealed class Backend : IAsyncDisposable
{
    private readonly ServerHost? embedded;

    private Backend(Uri origin, ServerHost? embedded)
    {
        Origin = origin;
        this.embedded = embedded;
    }

    public Uri Origin { get; }

    public bool IsEmbedded => embedded is not null;

    public static Backend Shared(Uri origin) => new(origin, null);

    public static async Task<Backend> StartEmbeddedAsync(string dataFolder, EngineLog log, CancellationToken cancellationToken)
    {
        // the server's lines join the app's log: all of them in the file, the terminal as the app's log decides
        var host = await ServerHost.StartAsync(
            ServerDefaults.Embedded(dataFolder),
            services => services.AddLogging(logging => logging.ClearProviders().AddProvider(new EngineLogLoggerProvider(log))),
            cancellationToken).ConfigureAwait(false);
        log.Info($"Embedded backend serving at {host.Origin}");
        return new Backend(new Uri(host.Origin), host);
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded is not null)
        {
            await embedded.DisposeAsync().ConfigureAwait(false);
        }
    }
}
