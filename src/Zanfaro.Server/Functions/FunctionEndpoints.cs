/*
 * Turns an HTTP POST into one call of a registered ICallableFunction and its outcome into JSON;
 * both routes lead to CallAsync. The checks run in a fixed order, token, body, function name,
 * 'data' field, and the first that fails decides the answer. Success answers a "result" object;
 * refusals and exceptions from the function go through Error, which takes the status name and HTTP
 * code from FunctionErrors.Wire.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Wire;

namespace Zanfaro.Server.Functions;

/// <summary>
/// The callable protocol: <c>POST {functions}/&lt;name&gt;</c> with <c>{"data": …}</c>, also at the
/// hosted client libraries' emulator path <c>/&lt;project&gt;/&lt;region&gt;/&lt;name&gt;</c>.
/// </summary>
public static class FunctionEndpoints
{
    private const long MaxBodyBytes = 10 * 1024 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/functions/{name}", (string name, HttpContext context, FunctionRegistry registry, IIdTokenVerifier verifier, ILoggerFactory logs) =>
            CallAsync(name, context, registry, verifier, logs));
        // Only name is bound: project and region must be present in the path, but their values do
        // not matter.
        app.MapPost("/{project}/{region}/{name}", (string name, HttpContext context, FunctionRegistry registry, IIdTokenVerifier verifier, ILoggerFactory logs) =>
            CallAsync(name, context, registry, verifier, logs));
    }

    private static async Task<IResult> CallAsync(string name, HttpContext context, FunctionRegistry registry, IIdTokenVerifier verifier, ILoggerFactory logs)
    {
        var logger = logs.CreateLogger(typeof(FunctionEndpoints));
        AuthIdentity? auth = null;
        // Without a token the call goes on with auth null; a token that is present but not valid
        // ends it instead of falling back to anonymous.
        if (BearerToken.From(context.Request) is { } token)
        {
            var check = verifier.Verify(token);
            if (check.Status != TokenStatus.Valid)
            {
                return Error(FunctionErrorCode.Unauthenticated, "The ID token is not valid.");
            }
            auth = check.Identity;
        }
        var read = await ReadBodyAsync(context.Request);
        // A body that is not an object passes here, so an unknown function name is reported first;
        // the 'data' check below then refuses it.
        if (read.Value is null && read.Fault != RequestJson.NotAnObject)
        {
            return Error(FunctionErrorCode.InvalidArgument, "The body is not valid: " + read.Fault + ".");
        }
        var function = registry.Find(name);
        if (function is null)
        {
            return Error(FunctionErrorCode.NotFound, $"There is no function named '{name}'.");
        }
        // {"data": null} passes and gives the function a null value; {} is refused.
        if (read.Value is not { } body || !body.TryGetPropertyValue("data", out var data))
        {
            return Error(FunctionErrorCode.InvalidArgument, "The body must be a JSON object with a 'data' field.");
        }
        CallableOutcome outcome;
        try
        {
            // A JsonNode can have only one parent; the clone is detached from the body, so the
            // function can place it in another tree.
            outcome = await function.InvokeAsync(new CallableRequest(data?.DeepClone(), auth), context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return Error(FunctionErrorCode.Cancelled, "The call was cancelled.");
        }
        catch (Exception e)
        {
            // A cancellation while the client is still connected ends here too. The caller gets
            // only a fixed text, the exception goes to the log.
            logger.LogError(e, "Function {Function} failed", name);
            return Error(FunctionErrorCode.Internal, "INTERNAL");
        }
        if (outcome.Error is { } error)
        {
            return Error(error, outcome.Message ?? error.ToString(), outcome.Details);
        }
        return Results.Json(new JsonObject { ["result"] = outcome.Result?.DeepClone() });
    }

    private static IResult Error(FunctionErrorCode code, string message, JsonNode? details = null)
    {
        var (status, http) = FunctionErrors.Wire(code);
        var error = new JsonObject { ["status"] = status, ["message"] = message };
        if (details is not null)
        {
            error["details"] = details.DeepClone();
        }
        return Results.Json(new JsonObject { ["error"] = error }, statusCode: http);
    }

    /// <summary>
    /// A declared length over the cap is refused before reading. Without a Content-Length the
    /// comparison with null is false, and the reader gets the same cap.
    /// </summary>
    private static Task<RequestJsonResult> ReadBodyAsync(HttpRequest request) =>
        request.ContentLength > MaxBodyBytes
            ? Task.FromResult(new RequestJsonResult(null, RequestJson.TooLarge))
            : RequestJson.ReadAsync(request.Body, MaxBodyBytes, emptyIsObject: false, request.HttpContext.RequestAborted);
}
