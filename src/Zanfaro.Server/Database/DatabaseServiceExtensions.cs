using Zanfaro.Server.Database.Access;
using Zanfaro.Server.Database.Http;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Database.Storage;
using Zanfaro.Server.Database.Streams;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Database;

/// <summary>Wiring of the realtime database family.</summary>
public static class DatabaseServiceExtensions
{
    public const string DatabaseFileName = "database.sqlite";

    public static IServiceCollection AddRealtimeDatabase(this IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton<ITreeStore>(provider =>
        {
            var store = new SqliteTreeStore(Path.Combine(options.DataFolder, DatabaseFileName));
            store.SetIndexes(provider.GetRequiredService<DatabaseRules>().Indexes);
            return store;
        });
        services.AddSingleton(provider => DatabaseRules.FromFile(provider.GetRequiredService<RulesFile>()));
        services.AddSingleton<DatabaseBroker>();
        services.AddSingleton(provider => new RealtimeDatabase(
            provider.GetRequiredService<ITreeStore>(),
            provider.GetRequiredService<DatabaseRules>(),
            provider.GetRequiredService<DatabaseBroker>(),
            () => provider.GetServices<IDatabaseCommitListener>(),
            () => provider.GetService<IOutboxInterest>(),
            provider.GetService<TimeProvider>() ?? TimeProvider.System,
            provider.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton<IRealtimeDatabase>(provider => provider.GetRequiredService<RealtimeDatabase>());
        return services;
    }

    /// <summary>
    /// The database of a data folder for operator commands: admin access, no live listeners, and
    /// the indexes as last declared by the server (kept with the data). Every change goes to the trigger
    /// outbox, so the server's upkeep follows operators' writes when it next runs.
    /// </summary>
    public static RealtimeDatabase OpenForOperators(string dataFolder, ILoggerFactory loggers) =>
        new(new SqliteTreeStore(Path.Combine(dataFolder, DatabaseFileName)), DatabaseRules.DenyAll, new DatabaseBroker(),
            () => [], () => EveryChange.Instance, TimeProvider.System, loggers, ownsStore: true);

    public static WebApplication MapRealtimeDatabase(this WebApplication app)
    {
        DatabaseEndpoints.Map(app);
        // Open the store and build declared indexes now, so a bad data folder fails the start.
        app.Services.GetRequiredService<RealtimeDatabase>();
        return app;
    }
}
