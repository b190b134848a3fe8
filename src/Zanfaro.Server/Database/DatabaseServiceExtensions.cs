using Zanfaro.Server.Hosting;

namespace Zanfaro.Server.Database;

/// <summary>Wiring of the realtime database family.</summary>
public static class DatabaseServiceExtensions
{
    public static IServiceCollection AddRealtimeDatabase(this IServiceCollection services, ServerOptions options)
    {
        return services;
    }

    public static WebApplication MapRealtimeDatabase(this WebApplication app)
    {
        return app;
    }
}
