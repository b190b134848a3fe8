/*
 * Limits requests per client address. GetPartition chooses the limiter for a request, keyed by
 * AddressOf, and OnRejected answers when no permit is granted: it sets status and headers first,
 * then lets refuse write the body, since headers cannot change once the response has started.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Zanfaro.Server.Hosting;

/// <summary>
/// A rate-limiter policy partitioned by the client's address, with a sliding window. Requests for which
/// <paramref name="counts"/> is false pass unlimited; a refused request gets the family's own error body.
/// </summary>
public sealed class AddressRateLimitPolicy(AddressRateLimit limit, Func<HttpContext, bool> counts, Func<HttpContext, CancellationToken, ValueTask> refuse)
    : IRateLimiterPolicy<string>
{
    public Func<OnRejectedContext, CancellationToken, ValueTask>? OnRejected => (rejected, cancellationToken) =>
    {
        rejected.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
        {
            // Rounded up, so a wait of 0.2 seconds is sent as 1, not 0.
            rejected.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return refuse(rejected.HttpContext, cancellationToken);
    };

    public RateLimitPartition<string> GetPartition(HttpContext httpContext)
    {
        if (!counts(httpContext))
        {
            return RateLimitPartition.GetNoLimiter("");
        }
        // The options are built when an address gets its limiter, not per request. With six
        // segments, a 60-second window frees permits in 10-second steps; without a queue, excess
        // requests are refused at once.
        return RateLimitPartition.GetSlidingWindowLimiter(AddressOf(httpContext), _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = limit.PermitLimit,
            Window = limit.Window,
            SegmentsPerWindow = 6,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    /// <summary>
    /// An IPv4 client shares one count whether its address arrives plain or mapped to IPv6;
    /// connections without an address share "unknown".
    /// </summary>
    private static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress switch
    {
        null => "unknown",
        { IsIPv4MappedToIPv6: true } mapped => mapped.MapToIPv4().ToString(),
        IPAddress address => address.ToString(),
    };
}
