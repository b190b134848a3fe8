namespace Zanfaro.Cloud.Documents;

/// <summary>A document request failed; <see cref="Status"/> is the protocol's status name ("NOT_FOUND", "PERMISSION_DENIED", "ABORTED" …).</summary>
public sealed class CloudDocumentsException(string status, int httpStatus, string message, Exception? inner = null)
    : InvalidOperationException(message, inner)
{
    public const string Unavailable = "UNAVAILABLE";

    public string Status { get; } = status;

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public int HttpStatus { get; } = httpStatus;
}
