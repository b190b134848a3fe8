/*
 * Registers the storage services as singletons and maps their endpoints; AddStorage has to run
 * before the app is built and MapStorage after. Objects and upload sessions share one database
 * file, objects.db, which lies beside the blobs folder in the storage folder.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.LocalData;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Storage;

/// <summary>Wiring of the storage family.</summary>
public static class StorageServiceExtensions
{
    private const string DatabaseKey = "storage";

    public static IServiceCollection AddStorage(this IServiceCollection services, ServerOptions options)
    {
        var folder = Path.Combine(options.DataFolder, "storage");
        // TryAdd keeps a clock that was registered earlier.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(options.Storage);
        // The key keeps this database apart from other SqliteDatabaseFile registrations, and both
        // stores below must ask with it.
        services.AddKeyedSingleton(DatabaseKey, (_, _) => new SqliteDatabaseFile(Path.Combine(folder, "objects.db"), StorageSchema.Sql));
        services.AddSingleton(sp => new ObjectStore(sp.GetRequiredKeyedService<SqliteDatabaseFile>(DatabaseKey)));
        services.AddSingleton(sp => new UploadSessionStore(sp.GetRequiredKeyedService<SqliteDatabaseFile>(DatabaseKey)));
        services.AddSingleton(_ => new BlobFolder(Path.Combine(folder, "blobs")));
        // A registered RulesFile wins; without one the rules come from the server defaults for
        // these options.
        services.AddSingleton(sp => StorageRules.FromFile(
            sp.GetService<RulesFile>() ?? ServerDefaults.RulesFor(options),
            sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<StorageService>();
        services.AddSingleton<ServerObjects>();
        services.AddHostedService<UploadSessionSweeper>();
        return services;
    }

    public static WebApplication MapStorage(this WebApplication app)
    {
        // Broken storage rules stop the start, not the first upload.
        app.Services.GetRequiredService<StorageRules>();
        StorageEndpoints.Map(app);
        return app;
    }
}
