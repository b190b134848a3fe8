/*
 * Defines the expected failures of the auth code as values that are returned rather than thrown.
 * Methods hand back an entry of AuthErrors, and AuthEndpoints.Error writes its Message and Status
 * to the client. Every entry has status 400 except TooManyAttempts with 429 and UnknownMethod with
 * 404.
 */
namespace Zanfaro.Server.Auth;

/// <summary>An expected auth failure: a protocol error code, its HTTP status and an optional detail.</summary>
public sealed record AuthError(string Code, int Status, string? Detail = null)
{
    /// <summary>
    /// Clients receive this text, so its form is part of the protocol: the code alone, or code and
    /// detail around " : ", as in "INVALID_IDP_RESPONSE : providerId missing".
    /// </summary>
    public string Message => Detail is null ? Code : $"{Code} : {Detail}";
}

/// <summary>The table of auth error codes and their HTTP statuses.</summary>
public static class AuthErrors
{
    /// <summary>
    /// Each access builds a new instance, but records compare by value, so two EmailExists errors
    /// are equal.
    /// </summary>
    public static AuthError EmailExists => new("EMAIL_EXISTS", 400);
    public static AuthError InvalidEmail => new("INVALID_EMAIL", 400);
    public static AuthError MissingEmail => new("MISSING_EMAIL", 400);
    public static AuthError MissingPassword => new("MISSING_PASSWORD", 400);
    /// <summary>
    /// The minimum is a parameter because it comes from the settings; 6 gives "WEAK_PASSWORD :
    /// Password should be at least 6 characters".
    /// </summary>
    public static AuthError WeakPassword(int minimum) => new("WEAK_PASSWORD", 400, $"Password should be at least {minimum} characters");
    public static AuthError InvalidLoginCredentials => new("INVALID_LOGIN_CREDENTIALS", 400);
    public static AuthError UserDisabled => new("USER_DISABLED", 400);
    public static AuthError TooManyAttempts => new("TOO_MANY_ATTEMPTS_TRY_LATER", 429);
    public static AuthError InvalidIdToken => new("INVALID_ID_TOKEN", 400);
    public static AuthError TokenExpired => new("TOKEN_EXPIRED", 400);
    public static AuthError UserNotFound => new("USER_NOT_FOUND", 400);
    public static AuthError InvalidOobCode => new("INVALID_OOB_CODE", 400);
    public static AuthError ExpiredOobCode => new("EXPIRED_OOB_CODE", 400);
    public static AuthError InvalidIdpResponse(string detail) => new("INVALID_IDP_RESPONSE", 400, detail);
    public static AuthError InvalidPhoneNumber => new("INVALID_PHONE_NUMBER", 400);
    public static AuthError InvalidCode => new("INVALID_CODE", 400);
    public static AuthError SessionExpired => new("SESSION_EXPIRED", 400);
    public static AuthError CredentialTooOld => new("CREDENTIAL_TOO_OLD_LOGIN_AGAIN", 400);
    public static AuthError InvalidRefreshToken => new("INVALID_REFRESH_TOKEN", 400);
    public static AuthError MissingRefreshToken => new("MISSING_REFRESH_TOKEN", 400);
    public static AuthError InvalidGrantType => new("INVALID_GRANT_TYPE", 400);
    public static AuthError MissingRequestType => new("MISSING_REQ_TYPE", 400);
    public static AuthError MissingOobCode => new("MISSING_OOB_CODE", 400);
    public static AuthError MissingSessionInfo => new("MISSING_SESSION_INFO", 400);
    public static AuthError MissingCode => new("MISSING_CODE", 400);
    /// <summary>
    /// Carries the reason a request body could not be read; the detail reaches the client.
    /// </summary>
    public static AuthError InvalidRequest(string detail) => new("INVALID_ARGUMENT", 400, detail);
    public static AuthError UnknownMethod => new("NOT_FOUND", 404);
}
