/*
 * Maps the routes through which a device obtains a registration token, opens its event stream and
 * changes its topics. The token returned by the first route is the path value the others take.
 * Both topic routes run through Change, and refusals are built by Error so that they share one
 * JSON shape.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Messaging;

/// <summary>HTTP endpoints of push delivery: registrations, their streams and topic subscriptions.</summary>
public static class MessagingEndpoints
{
    /// <summary>The rate-limiter policy of new registrations.</summary>
    public const string RegistrationPolicy = "messaging-registration";

    public static void Map(IEndpointRouteBuilder app)
    {
        // Only a signed-in account registers a device; the registration token then stands on its own.
        app.MapPost("/messaging/v1/registrations", (HttpContext context, MessagingService messaging, IIdTokenVerifier verifier) =>
        {
            var token = BearerToken.From(context.Request);
            TokenCheck? check = token is null ? null : verifier.Verify(token);
            // A request without a bearer token leaves check null, which fails this pattern just as
            // a rejected token does, so both answer 401.
            return check is { Status: TokenStatus.Valid, Identity: { } caller }
                ? Results.Json(new JsonObject { ["token"] = messaging.Register(caller.Uid) })
                : Error(401, "A registration needs a signed-in account.");
        }).RequireRateLimiting(RegistrationPolicy);

        app.MapGet("/messaging/v1/registrations/{token}/stream", async (string token, HttpContext context, MessagingService messaging, DeliveryBroker broker, MessagingOptions options, TimeProvider time, IHostApplicationLifetime lifetime) =>
        {
            // Checked before the stream runs, because RunAsync sends the headers at once and the
            // status could not become 404 afterwards.
            if (!messaging.IsRegistered(token))
            {
                // This handler returns no result, so the error has to be executed by hand.
                await Error(404, "Unknown registration.").ExecuteAsync(context);
                return;
            }
            // Holds the request open until the client leaves, a newer stream takes the token or
            // the server stops.
            await new DeliveryStream(context, token, messaging, broker, options, time, lifetime.ApplicationStopping).RunAsync();
        });

        app.MapPost("/messaging/v1/registrations/{token}/topics/{topic}", (string token, string topic, MessagingService messaging) =>
            Change(token, topic, messaging.Subscribe));
        app.MapDelete("/messaging/v1/registrations/{token}/topics/{topic}", (string token, string topic, MessagingService messaging) =>
            Change(token, topic, messaging.Unsubscribe));
    }

    private static IResult Change(string token, string topic, Func<string, string, bool> change)
    {
        // The name is checked first, so a bad topic answers 400 even when the token is unknown
        // too.
        if (!MessagingService.IsValidTopic(topic))
        {
            return Error(400, "Invalid topic name.");
        }
        return change(token, topic) ? Results.Json(new JsonObject()) : Error(404, "Unknown registration.");
    }

    /// <summary>
    /// The status goes out twice, as the response status and as the code inside the error object.
    /// </summary>
    public static IResult Error(int status, string message) =>
        Results.Json(new JsonObject { ["error"] = new JsonObject { ["code"] = status, ["message"] = message } }, statusCode: status);
}
