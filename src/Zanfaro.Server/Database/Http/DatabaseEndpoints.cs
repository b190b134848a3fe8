/*
 * Serves the database's REST requests through one handler for five verbs. HandleAsync reads the
 * path and then the caller, and refuses bad ones before calling the database. GET then parses a
 * query and either streams events or reads once, while the write verbs check if-match, parse the
 * body and call SetAsync, PushAsync or UpdateAsync. Outcomes travel as DatabaseResult, which
 * WriteResultAsync turns into status, headers and JSON. EventStreamHandler writes its own response
 * and comes back through WriteErrorAsync when subscribing fails.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Server.Database.Http;

/// <summary>The REST protocol of the database: parse the request, call the service, write JSON.</summary>
internal static class DatabaseEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // The catch-all serves routing alone; TryGetPath takes the location from the raw request
        // target, not from this route value.
        app.MapMethods(DatabaseRequest.Prefix + "/{**location}", ["GET", "PUT", "POST", "PATCH", "DELETE"], HandleAsync);
    }

    private static async Task HandleAsync(HttpContext context)
    {
        var database = context.RequestServices.GetRequiredService<RealtimeDatabase>();
        var options = context.RequestServices.GetRequiredService<ServerOptions>().Database;
        var cancellation = context.RequestAborted;
        var method = context.Request.Method;
        // Lets a client that can send just GET and POST reach the other verbs. The value is
        // upper-cased to match the comparisons below, and an unknown verb ends in the last arm of
        // the switch.
        if (method == "POST" && context.Request.Headers["X-HTTP-Method-Override"].FirstOrDefault() is { Length: > 0 } overridden)
        {
            method = overridden.ToUpperInvariant();
        }

        // Both helpers return null on success, so a match here is the failure to send back.
        if (DatabaseRequest.TryGetPath(context, out var path) is { } badPath)
        {
            await WriteResultAsync(context, badPath).ConfigureAwait(false);
            return;
        }
        if (DatabaseRequest.TryGetCaller(context, out var caller, out var check, out var token) is { } badToken)
        {
            await WriteResultAsync(context, badToken).ConfigureAwait(false);
            return;
        }
        var silent = context.Request.Query["print"] == "silent";
        var ifMatchHeader = context.Request.Headers.IfMatch;
        // A null condition can mean no header or one that did not parse; the header count tells
        // them apart further down. Repeated headers are joined into one list first.
        var ifMatch = ifMatchHeader.Count == 0 ? null : IfMatchCondition.Parse(string.Join(',', ifMatchHeader.ToArray()));
        var wantsETag = string.Equals(context.Request.Headers["X-Firebase-ETag"], "true", StringComparison.OrdinalIgnoreCase);

        if (method == "GET")
        {
            // Parsed before the choice between stream and plain read, so a bad query gets an
            // ordinary error response in both cases.
            if (!QueryParser.TryParse(name => context.Request.Query[name].FirstOrDefault(), out var query, out var queryError))
            {
                await WriteResultAsync(context, DatabaseResult.Fail(DatabaseStatus.InvalidQuery, queryError)).ConfigureAwait(false);
                return;
            }
            if (context.Request.Headers.Accept.Any(accept => accept?.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase) == true))
            {
                await EventStreamHandler.RunAsync(context, database, options, caller, token, check, path, query).ConfigureAwait(false);
                return;
            }
            // The entity tag belongs to the location's whole value, which a query or shallow read
            // does not return.
            if (wantsETag && (query.IsQuery || query.Shallow))
            {
                await WriteResultAsync(context, DatabaseResult.Fail(DatabaseStatus.InvalidQuery, "X-Firebase-ETag cannot be combined with a query.")).ConfigureAwait(false);
                return;
            }
            await WriteResultAsync(context, await database.GetAsync(caller, path, query, wantsETag, cancellation).ConfigureAwait(false), silent).ConfigureAwait(false);
            return;
        }

        // PushAsync and UpdateAsync take no condition, so ignoring the header would turn a
        // conditional request into an unconditional write.
        if (ifMatchHeader.Count > 0 && method is not ("PUT" or "DELETE"))
        {
            await WriteResultAsync(context, DatabaseResult.Fail(DatabaseStatus.InvalidData, "if-match is accepted on PUT and DELETE only.")).ConfigureAwait(false);
            return;
        }
        // Passing the null on would make SetAsync write without the condition the client asked
        // for.
        if (ifMatchHeader.Count > 0 && ifMatch is null)
        {
            await WriteResultAsync(context, DatabaseResult.Fail(DatabaseStatus.InvalidData, "if-match must be * or a list of quoted entity tags, as the ETag header gives them.")).ConfigureAwait(false);
            return;
        }
        JsonNode? body = null;
        if (method is "PUT" or "POST" or "PATCH")
        {
            var bytes = await DatabaseRequest.ReadBodyAsync(context.Request, options.MaxWriteBytes, cancellation).ConfigureAwait(false);
            if (bytes is null)
            {
                await WriteResultAsync(context, DatabaseResult.Fail(DatabaseStatus.TooLarge, $"Data too large: a write may hold at most {options.MaxWriteBytes} bytes.")).ConfigureAwait(false);
                return;
            }
            // A push stores the body under a new key one level further down: posting to a/b, depth
            // 2, checks the body at depth 3.
            var depth = method == "POST" ? path.Depth + 1 : path.Depth;
            var parsed = method == "PATCH" ? TreeInput.ParseUpdate(bytes, path.Depth) : TreeInput.Parse(bytes, depth);
            if (!parsed.Ok)
            {
                var status = parsed.TooLarge ? DatabaseStatus.TooLarge : DatabaseStatus.InvalidData;
                await WriteResultAsync(context, DatabaseResult.Fail(status, parsed.Error)).ConfigureAwait(false);
                return;
            }
            body = parsed.Value;
        }

        // DELETE is a set to null. A PATCH with a null body counts as an empty update, while an
        // array, string or number is refused.
        var result = method switch
        {
            "PUT" => await database.SetAsync(caller, path, body, ifMatch, cancellation).ConfigureAwait(false),
            "DELETE" => await database.SetAsync(caller, path, null, ifMatch, cancellation).ConfigureAwait(false),
            "POST" => await database.PushAsync(caller, path, body, cancellation).ConfigureAwait(false),
            "PATCH" when body is JsonObject updates => await database.UpdateAsync(caller, path, updates, cancellation).ConfigureAwait(false),
            "PATCH" when body is null => await database.UpdateAsync(caller, path, new JsonObject(), cancellation).ConfigureAwait(false),
            "PATCH" => DatabaseResult.Fail(DatabaseStatus.InvalidData, "Invalid data; an update must be a JSON object of paths and values."),
            _ => DatabaseResult.Fail(DatabaseStatus.InvalidData, $"Method {method} is not supported."),
        };
        // Cleared on success alone, because a failed precondition must still carry the current
        // value to the client.
        if (method == "DELETE" && result.Ok)
        {
            result = result with { Value = null };
        }
        await WriteResultAsync(context, result, silent).ConfigureAwait(false);
    }

    private static async Task WriteResultAsync(HttpContext context, DatabaseResult result, bool silent = false)
    {
        var response = context.Response;
        response.StatusCode = DatabaseResultMapper.HttpStatus(result.Status);
        // Set before the silent return, so a 204 response still carries the tag.
        if (result.ETag is not null)
        {
            response.Headers.ETag = result.ETag;
        }
        // Failures ignore print=silent and keep their status and body.
        if (result.Ok && silent)
        {
            response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        byte[] json;
        // A failed precondition sends the current value instead of an error object, so together
        // with the ETag the client can retry without another read.
        if (result.Ok || result.Status == DatabaseStatus.PreconditionFailed)
        {
            json = CanonicalJson.SerializeToUtf8(result.Value);
        }
        else
        {
            json = CanonicalJson.SerializeToUtf8(new JsonObject { ["error"] = DatabaseResultMapper.ErrorText(result) });
        }
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = json.Length;
        await response.Body.WriteAsync(json, context.RequestAborted).ConfigureAwait(false);
    }

    internal static Task WriteErrorAsync(HttpContext context, DatabaseResult result) => WriteResultAsync(context, result);
}
