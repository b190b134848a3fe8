using Microsoft.Extensions.DependencyInjection.Extensions;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.LocalData;

namespace Zanfaro.Server.Messaging;

/// <summary>Wiring of the push delivery family.</summary>
public static class MessagingServiceExtensions
{
    private const string DatabaseKey = "messaging";

    public static IServiceCollection AddMessaging(this IServiceCollection services, ServerOptions options)
    {
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(options.Messaging);
        services.AddKeyedSingleton(DatabaseKey, (_, _) => new SqliteDatabaseFile(Path.Combine(options.DataFolder, "messaging.db"), MessagingSchema.Sql));
        services.AddSingleton(sp => new MessagingStore(sp.GetRequiredKeyedService<SqliteDatabaseFile>(DatabaseKey)));
        services.AddSingleton<DeliveryBroker>();
        services.AddSingleton<MessagingService>();
        services.AddSingleton<IMessageSender>(sp => sp.GetRequiredService<MessagingService>());
        return services;
    }

    public static WebApplication MapMessaging(this WebApplication app)
    {
        MessagingEndpoints.Map(app);
        return app;
    }
}
