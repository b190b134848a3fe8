/*
 * Maps a refused operation to its HTTP response: Error takes the numeric code from HttpStatus and
 * the text name from StatusName, so a NotFound fault gives 404 with NOT_FOUND.
 */
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Documents;

/// <summary>The one table from outcome to HTTP status and error body.</summary>
public static class DocumentWire
{
    /// <summary>
    /// Unavailable has no arm of its own and falls through to 503, as would a status added without
    /// one.
    /// </summary>
    public static int HttpStatus(DocumentStatus status) => status switch
    {
        DocumentStatus.Ok => 200,
        DocumentStatus.InvalidArgument or DocumentStatus.FailedPrecondition => 400,
        DocumentStatus.Unauthenticated => 401,
        DocumentStatus.PermissionDenied => 403,
        DocumentStatus.NotFound => 404,
        DocumentStatus.AlreadyExists or DocumentStatus.Aborted => 409,
        DocumentStatus.ResourceExhausted => 429,
        _ => 503,
    };

    /// <summary>
    /// The fallback here is OK, so a new status needs an arm in both switches or its name will
    /// contradict its code.
    /// </summary>
    public static string StatusName(DocumentStatus status) => status switch
    {
        DocumentStatus.InvalidArgument => "INVALID_ARGUMENT",
        DocumentStatus.Unauthenticated => "UNAUTHENTICATED",
        DocumentStatus.PermissionDenied => "PERMISSION_DENIED",
        DocumentStatus.NotFound => "NOT_FOUND",
        DocumentStatus.AlreadyExists => "ALREADY_EXISTS",
        DocumentStatus.Aborted => "ABORTED",
        DocumentStatus.FailedPrecondition => "FAILED_PRECONDITION",
        DocumentStatus.ResourceExhausted => "RESOURCE_EXHAUSTED",
        DocumentStatus.Unavailable => "UNAVAILABLE",
        _ => "OK",
    };

    /// <summary>
    /// The code is sent twice, as the response status and inside the body, from the same mapping.
    /// </summary>
    public static IResult Error(DocumentFault fault) => Results.Json(new JsonObject
    {
        ["error"] = new JsonObject
        {
            ["code"] = HttpStatus(fault.Status),
            ["message"] = fault.Message,
            ["status"] = StatusName(fault.Status),
        },
    }, statusCode: HttpStatus(fault.Status));
}
