using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Server.Functions;

/// <summary>Wiring of the functions family: callable functions by name, database triggers and upkeep through the durable outbox.</summary>
public static class FunctionServiceExtensions
{
    public static IServiceCollection AddFunctions(this IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton<FunctionRegistry>();
        services.AddSingleton<DatabaseTriggerDispatcher>();
        services.AddSingleton<IOutboxInterest>(sp => sp.GetRequiredService<DatabaseTriggerDispatcher>());
        services.AddHostedService(sp => sp.GetRequiredService<DatabaseTriggerDispatcher>());
        return services;
    }

    public static WebApplication MapFunctions(this WebApplication app)
    {
        // Duplicate names stop the start, not the first call.
        app.Services.GetRequiredService<FunctionRegistry>();
        FunctionEndpoints.Map(app);
        return app;
    }
}
