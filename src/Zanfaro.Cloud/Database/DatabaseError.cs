namespace Zanfaro.Cloud.Database;

public enum DatabaseErrorCode
{
    PermissionDenied,
    ExpiredToken,
    InvalidData,
    DataTooLarge,
    Disconnected,
    NetworkError,
    Unavailable,
    TransactionAborted,
    MaxRetries,
    UnknownError,
}

/// <summary>A failure reported by the database or on the way to it.</summary>
public sealed record DatabaseError(DatabaseErrorCode Code, string Message)
{
    internal static DatabaseError FromStatus(int status, string? message) => new(status switch
    {
        401 => message?.Contains("expired", StringComparison.OrdinalIgnoreCase) == true ? DatabaseErrorCode.ExpiredToken : DatabaseErrorCode.PermissionDenied,
        400 => DatabaseErrorCode.InvalidData,
        413 => DatabaseErrorCode.DataTooLarge,
        503 => DatabaseErrorCode.Unavailable,
        _ => DatabaseErrorCode.UnknownError,
    }, message ?? $"HTTP {status}");
}

/// <summary>A database operation that failed; <see cref="Error"/> says why.</summary>
public sealed class DatabaseException(DatabaseError error, Exception? inner = null) : IOException(error.Message, inner)
{
    public DatabaseError Error { get; } = error;
}
