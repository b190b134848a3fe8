/*
 * Registers the document store, rules, transactions and service as singletons, then maps their
 * endpoints. AddDocuments must run before the application is built, and MapDocuments afterwards,
 * since it resolves the service.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Rules;

namespace Zanfaro.Server.Documents;

/// <summary>Wiring of the documents family.</summary>
public static class DocumentsServiceExtensions
{
    public const string DatabaseFileName = "documents.sqlite";

    public static IServiceCollection AddDocuments(this IServiceCollection services, ServerOptions options)
    {
        // A TimeProvider registered earlier is kept, so a test can supply its own clock.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(_ => new DocumentStore(Path.Combine(options.DataFolder, DatabaseFileName)));
        // A RulesFile in the container takes precedence over the default for the options.
        services.AddSingleton(sp => DocumentRules.FromFile(sp.GetService<RulesFile>() ?? ServerDefaults.RulesFor(options)));
        services.AddSingleton(sp => new DocumentTransactions(sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<DocumentsService>();
        return services;
    }

    public static WebApplication MapDocuments(this WebApplication app)
    {
        // Broken document rules or an unusable data folder stop the start, not the first request.
        app.Services.GetRequiredService<DocumentsService>();
        DocumentsEndpoints.Map(app);
        return app;
    }
}
