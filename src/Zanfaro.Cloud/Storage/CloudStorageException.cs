namespace Zanfaro.Cloud.Storage;

/// <summary>A storage request failed; <see cref="Code"/> names why ("object-not-found", "unauthorized", …).</summary>
public sealed class CloudStorageException(string code, int httpStatus, string message, Exception? inner = null) : IOException(message, inner)
{
    public string Code { get; } = code;

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public int HttpStatus { get; } = httpStatus;

    internal static string CodeFor(int status) => status switch
    {
        400 => "invalid-argument",
        401 => "unauthenticated",
        402 or 413 => "quota-exceeded",
        403 => "unauthorized",
        404 => "object-not-found",
        409 => "conflict",
        _ => "unknown",
    };
}
