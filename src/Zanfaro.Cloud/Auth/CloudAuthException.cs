namespace Zanfaro.Cloud.Auth;

/// <summary>An auth request failed; <see cref="Code"/> is the server's error code (e.g. "EMAIL_EXISTS"), <see cref="Kind"/> its meaning.</summary>
public sealed class CloudAuthException(string code, int httpStatus, string message, Exception? inner = null)
    : InvalidOperationException(message, inner)
{
    public const string NetworkRequestFailed = "NETWORK_REQUEST_FAILED";
    public const string NoCurrentUser = "NO_CURRENT_USER";
    public const string UserMismatch = "USER_MISMATCH";

    public string Code { get; } = code;

    public AuthErrorKind Kind => AuthErrorKinds.FromCode(Code);

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public int HttpStatus { get; } = httpStatus;
}
