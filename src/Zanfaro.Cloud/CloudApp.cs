/*
 * Builds the service clients for one backend and ties their lifetimes together. One HttpClient is
 * shared by them, and Auth is created first because the other services receive it as their source
 * of ID tokens. Disposing the app ends what it created, so callers take the services from its
 * properties and do not dispose them separately.
 */
using Zanfaro.Cloud.Auth;
using Zanfaro.Cloud.Database;
using Zanfaro.Cloud.Documents;
using Zanfaro.Cloud.Functions;
using Zanfaro.Cloud.Messaging;
using Zanfaro.Cloud.Storage;

namespace Zanfaro.Cloud;

/// <summary>One backend origin and the service objects that talk to it.</summary>
public sealed class CloudApp : IDisposable
{
    private readonly HttpClient http;

    public CloudApp(CloudAppOptions options)
    {
        Options = options;
        Urls = ServiceUrls.ForOrigin(options.Origin);
        // The client's own time limit is off, since it would apply to every service alike; AuthApi
        // and CloudDependencyCheck set limits per request through linked tokens.
        http = new HttpClient(options.Handler ?? new SocketsHttpHandler
        {
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            EnableMultipleHttp2Connections = true,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        Auth = new CloudAuth(http, Urls.Auth, options.Credentials, options.Time, options.Name);
        Database = new CloudDatabase(Urls.Database, Auth, http, options.Time);
        Storage = new CloudStorage(http, Urls.Storage, Auth, options.StorageBucket);
        Functions = new CloudFunctions(http, Urls.Functions, Auth);
        Documents = new CloudDocuments(http, Urls.Firestore, Auth, options.ProjectId);
        Messaging = new CloudMessaging(http, Urls.Messaging, options.Credentials, Auth, options.Time, options.Name);
    }

    public CloudAppOptions Options { get; }

    public ServiceUrls Urls { get; }

    /// <summary>The HTTP client every service object of this app shares.</summary>
    public HttpClient Http => http;

    public CloudAuth Auth { get; }

    /// <summary>The ID token source for the other service clients.</summary>
    public ITokenProvider Tokens => Auth;

    public CloudDatabase Database { get; }

    public CloudStorage Storage { get; }

    public CloudFunctions Functions { get; }

    public CloudDocuments Documents { get; }

    public CloudMessaging Messaging { get; }

    public CloudDependencyCheck DependencyCheck() => new(http, Urls);

    public void Dispose()
    {
        // Messaging and Database hold Auth and the client, so they go first. Disposing the client
        // also disposes its handler, so a Handler passed in the options cannot be used afterwards.
        Messaging.Dispose();
        Database.Dispose();
        Auth.Dispose();
        http.Dispose();
    }
}
