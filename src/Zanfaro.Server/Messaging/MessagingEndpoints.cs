using System.Text.Json.Nodes;

namespace Zanfaro.Server.Messaging;

/// <summary>HTTP endpoints of push delivery: registrations, their streams and topic subscriptions.</summary>
public static class MessagingEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/messaging/v1/registrations", (MessagingService messaging) =>
            Results.Json(new JsonObject { ["token"] = messaging.Register() }));

        app.MapGet("/messaging/v1/registrations/{token}/stream", async (string token, HttpContext context, MessagingService messaging, DeliveryBroker broker, MessagingOptions options, TimeProvider time, IHostApplicationLifetime lifetime) =>
        {
            if (!messaging.IsRegistered(token))
            {
                await Error(404, "Unknown registration.").ExecuteAsync(context);
                return;
            }
            await new DeliveryStream(context, token, messaging, broker, options, time, lifetime.ApplicationStopping).RunAsync();
        });

        app.MapPost("/messaging/v1/registrations/{token}/topics/{topic}", (string token, string topic, MessagingService messaging) =>
            Change(token, topic, messaging.Subscribe));
        app.MapDelete("/messaging/v1/registrations/{token}/topics/{topic}", (string token, string topic, MessagingService messaging) =>
            Change(token, topic, messaging.Unsubscribe));
    }

    private static IResult Change(string token, string topic, Func<string, string, bool> change)
    {
        if (!MessagingService.IsValidTopic(topic))
        {
            return Error(400, "Invalid topic name.");
        }
        return change(token, topic) ? Results.Json(new JsonObject()) : Error(404, "Unknown registration.");
    }

    private static IResult Error(int status, string message) =>
        Results.Json(new JsonObject { ["error"] = new JsonObject { ["code"] = status, ["message"] = message } }, statusCode: status);
}
