/*
 * Gives each DatabaseStatus its HTTP status code and a default error text, from which
 * DatabaseEndpoints builds responses. Both methods index one static table that is not changed
 * after construction, so concurrent requests can share it.
 */
namespace Zanfaro.Server.Database.Http;

/// <summary>The one table from database outcomes to HTTP statuses and error texts.</summary>
internal static class DatabaseResultMapper
{
    /// <summary>
    /// A new DatabaseStatus needs a row here, or both lookups throw KeyNotFoundException. Denied
    /// reads, invalid tokens and expired tokens share 401, but expiry has its own text, so a client
    /// can tell that a fresh token may help.
    /// </summary>
    private static readonly Dictionary<DatabaseStatus, (int Status, string Text)> Table = new()
    {
        [DatabaseStatus.Ok] = (StatusCodes.Status200OK, ""),
        [DatabaseStatus.InvalidPath] = (StatusCodes.Status400BadRequest, "Invalid path."),
        [DatabaseStatus.InvalidData] = (StatusCodes.Status400BadRequest, "Invalid data."),
        [DatabaseStatus.InvalidQuery] = (StatusCodes.Status400BadRequest, "Invalid query."),
        [DatabaseStatus.PermissionDenied] = (StatusCodes.Status401Unauthorized, "Permission denied"),
        [DatabaseStatus.InvalidToken] = (StatusCodes.Status401Unauthorized, "Permission denied"),
        [DatabaseStatus.ExpiredToken] = (StatusCodes.Status401Unauthorized, "Auth token is expired"),
        [DatabaseStatus.PreconditionFailed] = (StatusCodes.Status412PreconditionFailed, "ETag mismatch."),
        [DatabaseStatus.TooLarge] = (StatusCodes.Status413PayloadTooLarge, "Data too large."),
        [DatabaseStatus.Unavailable] = (StatusCodes.Status503ServiceUnavailable, "Service unavailable."),
        [DatabaseStatus.Internal] = (StatusCodes.Status500InternalServerError, "Internal error."),
    };

    /// <summary>
    /// Gives 412 for PreconditionFailed, for example, whatever error text the result holds.
    /// </summary>
    public static int HttpStatus(DatabaseStatus status) => Table[status].Status;

    /// <summary>The error text: the result's own, else the table's; tokens never reach it.</summary>
    public static string ErrorText(DatabaseResult result) =>
        result.Status is DatabaseStatus.InvalidToken or DatabaseStatus.ExpiredToken or DatabaseStatus.PermissionDenied
            ? Table[result.Status].Text
            : result.Error ?? Table[result.Status].Text;
}
