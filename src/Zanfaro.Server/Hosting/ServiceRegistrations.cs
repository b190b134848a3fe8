using Zanfaro.Server.App;
using Zanfaro.Server.App.Social;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Database;
using Zanfaro.Server.Documents;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Messaging;
using Zanfaro.Server.Storage;

namespace Zanfaro.Server.Hosting;

/// <summary>
/// The one place where service families join the server: one line each for their services
/// and one line each for their endpoints. Keep each family's wiring in its own folder.
/// </summary>
internal static class ServiceRegistrations
{
    public static void AddServiceFamilies(IServiceCollection services, ServerOptions options)
    {
        services.AddAuth(options);
        services.AddStorage(options);
        services.AddFunctions(options);
        services.AddMessaging(options);
        services.AddRealtimeDatabase(options);
        services.AddDocuments(options);
        services.AddGameUpkeep();
        services.AddSocialApp(options);
    }

    public static void MapServiceFamilies(WebApplication app)
    {
        app.MapAuth();
        app.MapStorage();
        app.MapMessaging();
        app.MapRealtimeDatabase();
        app.MapDocuments();
        app.MapFunctions();
    }
}
