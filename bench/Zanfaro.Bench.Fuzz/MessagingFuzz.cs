/*
 * Builds one messaging request per call. The bearer token and the registration are drawn first,
 * then a six-way draw picks the kind of request: registering, opening a stream, subscribing,
 * unsubscribing or a made-up path. Draws happen even where the chosen case ignores them, so
 * reordering them changes what a seed produces.
 */
namespace Zanfaro.Bench.Fuzz;

/// <summary>Requests of the messaging family: registrations, delivery streams, topic subscriptions.</summary>
public static class MessagingFuzz
{
    public static FuzzRequest Next(FuzzInput input, FuzzContext context)
    {
        var headers = new List<(string, string)>();
        if (input.Token(context.IdTokens) is { } token)
        {
            headers.Add(("Authorization", "Bearer " + token));
        }
        // When the context has a registration, about half the requests use it and so can get past
        // the lookup; the others use a generated segment.
        var registration = context.Registration is { } known && input.Chance(2) ? known : input.Segment();
        switch (input.Random.Next(6))
        {
            case 0:
                return new FuzzRequest("messaging", "POST", "/messaging/v1/registrations", input.Chance(2) ? null : input.Body(input.Json()), input.ContentType("application/json"), headers);
            case 1:
                headers.Add(("Accept", "text/event-stream"));
                // Stream lets the campaign finish at the headers. Waiting for the body of a stream
                // that stays open would run into the answer deadline and count as a fault.
                return new FuzzRequest("messaging", "GET", $"/messaging/v1/registrations/{registration}/stream", Headers: headers, Stream: true);
            case 2:
            case 3:
                return new FuzzRequest("messaging", "POST", $"/messaging/v1/registrations/{registration}/topics/{Topic(input)}", Headers: headers);
            case 4:
                return new FuzzRequest("messaging", "DELETE", $"/messaging/v1/registrations/{registration}/topics/{Topic(input)}", Headers: headers);
            default:
                // One to four segments, though a raw segment holding a slash can add more.
                return new FuzzRequest("messaging", input.Pick(["GET", "PUT", "PATCH", "POST"]), "/messaging/v1/" + string.Join("/", Enumerable.Range(0, input.Random.Next(1, 5)).Select(_ => input.Segment())),
                    input.Body(input.Json()), input.ContentType("application/json"), headers);
        }
    }

    private static string Topic(FuzzInput input) => input.Chance(2) ? input.Pick(["DefaultTopic", "news", "a-b_c.d~e%f"]) : input.Segment();
}
