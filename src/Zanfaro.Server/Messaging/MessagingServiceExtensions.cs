/*
 * Registers the messaging services and maps their endpoints. AddMessaging runs while services are
 * being collected, and MapMessaging later on the built application. OpenDatabase applies the
 * schema script to the file it names, and also serves callers that have no service container.
 */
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
        // A TimeProvider registered earlier wins, which lets a host supply its own clock.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(options.Messaging);
        // The key keeps this database apart from other SqliteDatabaseFile registrations in the
        // same container.
        services.AddKeyedSingleton(DatabaseKey, (_, _) => OpenDatabase(options));
        services.AddSingleton(sp => new MessagingStore(sp.GetRequiredKeyedService<SqliteDatabaseFile>(DatabaseKey)));
        services.AddSingleton<DeliveryBroker>();
        services.AddSingleton<MessagingService>();
        // Forwards to the existing singleton, so both service types resolve to one instance.
        services.AddSingleton<IMessageSender>(sp => sp.GetRequiredService<MessagingService>());
        services.AddRateLimiter(limiter => limiter.AddPolicy(MessagingEndpoints.RegistrationPolicy, new AddressRateLimitPolicy(
            options.Messaging.RegistrationLimit,
            _ => true,
            (context, _) => new ValueTask(MessagingEndpoints.Error(429, "Too many registrations from this address; try later.").ExecuteAsync(context)))));
        return services;
    }

    /// <summary>The messaging database of a data folder, for the server and for operators' commands.</summary>
    public static SqliteDatabaseFile OpenDatabase(ServerOptions options) => new(Path.Combine(options.DataFolder, "messaging.db"), MessagingSchema.Sql);

    public static WebApplication MapMessaging(this WebApplication app)
    {
        MessagingEndpoints.Map(app);
        return app;
    }
}
