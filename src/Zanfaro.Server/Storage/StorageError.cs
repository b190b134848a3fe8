/*
 * Carries expected storage failures as values instead of exceptions. A StorageResult holds either
 * a value or a StorageError, and the endpoints turn the error's status and message into the HTTP
 * answer.
 */
using System.Diagnostics.CodeAnalysis;

namespace Zanfaro.Server.Storage;

/// <summary>An expected storage failure: its HTTP status and message.</summary>
public sealed record StorageError(int Status, string Message)
{
    public static StorageError NotFound => new(404, "Not Found.");
    public static StorageError PermissionDenied => new(403, "Permission denied.");
    public static StorageError Unauthenticated => new(401, "The ID token is not valid.");
    public static StorageError TooLarge(long limit) => new(413, $"The object is larger than {limit} bytes.");
    public static StorageError BadRequest(string message) => new(400, message);
    public static StorageError TooManyUploads(int limit) => new(429, $"There are already {limit} unfinished uploads; finish or cancel one first.");
    public static StorageError UploadsTooLarge(long limit) => new(413, $"The unfinished uploads would hold more than {limit} bytes.");
}

public readonly record struct StorageResult<T>(T? Value, StorageError? Error)
{
    /// <summary>
    /// The attributes tell the compiler which side is non-null after a test of Ok, so callers can
    /// read Value or Error without a null check of their own.
    /// </summary>
    [MemberNotNullWhen(false, nameof(Error))]
    [MemberNotNullWhen(true, nameof(Value))]
    public bool Ok => Error is null;

    /// <summary>
    /// With the two conversions a method can return a plain value or a StorageError directly.
    /// </summary>
    public static implicit operator StorageResult<T>(T value) => new(value, null);

    public static implicit operator StorageResult<T>(StorageError error) => new(default, error);
}
