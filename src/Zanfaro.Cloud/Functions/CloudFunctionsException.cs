using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Functions;

/// <summary>A callable function answered an error; <see cref="Status"/> is its status ("INVALID_ARGUMENT", "NOT_FOUND", …).</summary>
public sealed class CloudFunctionsException(string status, int httpStatus, string message, JsonNode? details = null, Exception? inner = null)
    : InvalidOperationException(message, inner)
{
    public string Status { get; } = status;

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public int HttpStatus { get; } = httpStatus;

    public JsonNode? Details { get; } = details;
}
