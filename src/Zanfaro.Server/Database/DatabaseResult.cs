using System.Text.Json.Nodes;

namespace Zanfaro.Server.Database;

/// <summary>Expected outcomes of database operations; mapped to HTTP in one table.</summary>
public enum DatabaseStatus
{
    Ok,
    InvalidPath,
    InvalidData,
    InvalidQuery,
    PermissionDenied,
    InvalidToken,
    ExpiredToken,
    PreconditionFailed,
    TooLarge,
    Unavailable,
    Internal,
}

/// <param name="Value">The value read or written; for 412 the current value.</param>
/// <param name="ETag">Entity tag of the location's value, when asked for (and on 412).</param>
/// <param name="Key">The new push key of a push.</param>
public sealed record DatabaseResult(DatabaseStatus Status, JsonNode? Value = null, string? ETag = null, string? Key = null, string? Error = null)
{
    public bool Ok => Status == DatabaseStatus.Ok;

    public static DatabaseResult Fail(DatabaseStatus status, string? error = null) => new(status, Error: error);
}
