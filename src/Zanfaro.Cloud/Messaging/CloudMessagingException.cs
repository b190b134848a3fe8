namespace Zanfaro.Cloud.Messaging;

/// <summary>A messaging request failed; <see cref="Code"/> names why.</summary>
public sealed class CloudMessagingException(string code, int httpStatus, string message, Exception? inner = null) : InvalidOperationException(message, inner)
{
    public string Code { get; } = code;

    public int HttpStatus { get; } = httpStatus;
}
