/*
 * Fills in the CORS policy that lets browser pages call the server and read its ETag, range and
 * upload headers.
 */
using System.Net;
using Microsoft.AspNetCore.Cors.Infrastructure;

namespace Zanfaro.Server.Hosting;

/// <summary>Browser access: configured origins, and any origin while the server listens on loopback.</summary>
internal static class CorsPolicy
{
    public static void Configure(CorsPolicyBuilder policy, ServerOptions options)
    {
        policy.AllowAnyHeader().AllowAnyMethod().WithExposedHeaders("ETag", "Content-Range", "X-Goog-Upload-Status",
            "X-Goog-Upload-URL", "X-Goog-Upload-Size-Received");
        // Parse accepts only an IP address, so a host name such as localhost throws here.
        if (IPAddress.IsLoopback(IPAddress.Parse(options.BindAddress)))
        {
            policy.AllowAnyOrigin();
        }
        else
        {
            policy.WithOrigins([.. options.CorsOrigins]);
        }
    }
}
