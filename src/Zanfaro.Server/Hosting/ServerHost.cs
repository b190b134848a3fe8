using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Hosting;

/// <summary>
/// A running server: Kestrel on one address and port with every service family. Used by the
/// <c>serve</c> command, in-process by the desktop app and by tests.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    private ServerHost(WebApplication app, ServerOptions options, string origin)
    {
        this.app = app;
        Options = options;
        Origin = origin;
    }

    /// <summary>Scheme, address and bound port, e.g. <c>http://127.0.0.1:54321</c>.</summary>
    public string Origin { get; }

    public ServerOptions Options { get; }

    public IServiceProvider Services => app.Services;

    public static Task<ServerHost> StartAsync(ServerOptions options, CancellationToken cancellationToken) =>
        StartAsync(options, configureServices: null, cancellationToken);

    /// <param name="configureServices">Runs after the service families: extra loggers, test doubles.</param>
    public static async Task<ServerHost> StartAsync(
        ServerOptions options, Action<IServiceCollection>? configureServices, CancellationToken cancellationToken)
    {
        var errors = options.Validate();
        if (errors.Count > 0)
        {
            throw new ServerOptionsException(errors);
        }
        Directory.CreateDirectory(options.DataFolder);
        // Read once at start: a malformed rules file stops the server here.
        var rules = ServerDefaults.RulesFor(options);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        ConfigureLogging(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel => ConfigureKestrel(kestrel, options));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(rules);
        builder.Services.AddCors();
        AddConnectionCap(builder.Services, options);
        ServiceRegistrations.AddServiceFamilies(builder.Services, options);
        configureServices?.Invoke(builder.Services);

        var app = builder.Build();
        app.UseCors(policy => CorsPolicy.Configure(policy, options));
        app.UseRateLimiter();
        ServiceRegistrations.MapServiceFamilies(app);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("Kestrel reports no bound address.");
        var address = addresses.Addresses.First();
        return new ServerHost(app, options, address.TrimEnd('/'));
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
        {
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private static void ConfigureLogging(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.AddSimpleConsole(console => console.SingleLine = true);
        // The hosting layer logs request lines with their query strings, which may carry ?auth=.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        // Kestrel warns that cleartext HTTP/2 is off; CleartextHttp2Detection turns it on.
        logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
    }

    /// <summary>The last transport registered is the one Kestrel binds with.</summary>
    private static void AddConnectionCap(IServiceCollection services, ServerOptions options)
    {
        // read when the server binds: the files the runtime and the databases hold by then are counted
        services.AddSingleton(_ => new ConnectionSlots(options.Connections.EffectiveMaxConnections()));
        services.AddSingleton<IConnectionListenerFactory>(provider => new CappedListenerFactory(
            new SocketTransportFactory(
                provider.GetRequiredService<IOptions<SocketTransportOptions>>(), provider.GetRequiredService<ILoggerFactory>()),
            provider.GetRequiredService<ConnectionSlots>(),
            provider.GetRequiredService<ILogger<CappedListenerFactory>>()));
    }

    private static void ConfigureKestrel(KestrelServerOptions kestrel, ServerOptions options)
    {
        kestrel.AddServerHeader = false;
        // h2c connections look like TLS to Kestrel (see CleartextHttp2Detection); the scheme comes from the request.
        kestrel.AllowAlternateSchemes = true;
        kestrel.Limits.Http2.MaxStreamsPerConnection = options.MaxStreamsPerConnection;
        // The connection cap is kept by CappedListenerFactory, in the accept loop.
        // Request bodies are limited per endpoint by each service family.
        kestrel.Limits.MaxRequestBodySize = null;
        var certificate = options.TlsCertificateFile is null
            ? null
            : X509CertificateLoader.LoadPkcs12FromFile(options.TlsCertificateFile, options.TlsCertificatePassword);
        kestrel.Listen(IPAddress.Parse(options.BindAddress), options.Port, listen =>
        {
            // With TLS, ALPN picks the version; in cleartext, HTTP/2 is spotted by its preface.
            listen.Protocols = HttpProtocols.Http1AndHttp2;
            if (certificate is not null)
            {
                listen.UseHttps(certificate);
            }
            else
            {
                listen.Use(CleartextHttp2Detection.Middleware(options.Connections.FirstBytesTimeout));
            }
        });
    }
}
