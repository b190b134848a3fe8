using System.Text.Json.Nodes;

namespace Zanfaro.Server.Functions;

/// <summary>What a function answers: a result value, or an error status with a message for the caller.</summary>
public sealed record CallableOutcome(JsonNode? Result, FunctionErrorCode? Error, string? Message, JsonNode? Details)
{
    public static CallableOutcome Success(JsonNode? result) => new(result, null, null, null);

    public static CallableOutcome Failure(FunctionErrorCode error, string message, JsonNode? details = null) => new(null, error, message, details);
}
