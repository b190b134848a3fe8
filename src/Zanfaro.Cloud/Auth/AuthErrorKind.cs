namespace Zanfaro.Cloud.Auth;

/// <summary>What went wrong with an auth request, as a caller tells it apart (from the server's error code).</summary>
public enum AuthErrorKind
{
    Other,
    NetworkRequestFailed,
    NoCurrentUser,
    EmailAlreadyInUse,
    InvalidEmail,
    MissingEmail,
    MissingPassword,
    WeakPassword,
    /// <summary>A wrong password and an unknown e-mail alike: the server does not say which.</summary>
    InvalidCredentials,
    UserDisabled,
    UserNotFound,
    TooManyRequests,
    /// <summary>The session's token is no longer valid: sign in again.</summary>
    InvalidSession,
    /// <summary>Changing credentials or deleting the account needs a fresh sign-in.</summary>
    RequiresRecentLogin,
    /// <summary>The signed-in user is not the account the credential belongs to.</summary>
    UserMismatch,
    AccountExistsWithDifferentCredential,
    InvalidProviderResponse,
    InvalidPhoneNumber,
    InvalidVerificationCode,
    /// <summary>The phone verification session expired or was used up: send a new code.</summary>
    SessionExpired,
    InvalidActionCode,
    ExpiredActionCode,
}

/// <summary>The one table from server codes to error kinds.</summary>
public static class AuthErrorKinds
{
    public static AuthErrorKind FromCode(string code) => code switch
    {
        CloudAuthException.NetworkRequestFailed => AuthErrorKind.NetworkRequestFailed,
        CloudAuthException.NoCurrentUser => AuthErrorKind.NoCurrentUser,
        CloudAuthException.UserMismatch => AuthErrorKind.UserMismatch,
        "EMAIL_EXISTS" => AuthErrorKind.EmailAlreadyInUse,
        "INVALID_EMAIL" => AuthErrorKind.InvalidEmail,
        "MISSING_EMAIL" => AuthErrorKind.MissingEmail,
        "MISSING_PASSWORD" => AuthErrorKind.MissingPassword,
        "WEAK_PASSWORD" => AuthErrorKind.WeakPassword,
        "INVALID_LOGIN_CREDENTIALS" or "INVALID_PASSWORD" or "EMAIL_NOT_FOUND" => AuthErrorKind.InvalidCredentials,
        "USER_DISABLED" => AuthErrorKind.UserDisabled,
        "USER_NOT_FOUND" => AuthErrorKind.UserNotFound,
        "TOO_MANY_ATTEMPTS_TRY_LATER" => AuthErrorKind.TooManyRequests,
        "INVALID_ID_TOKEN" or "TOKEN_EXPIRED" or "INVALID_REFRESH_TOKEN" => AuthErrorKind.InvalidSession,
        "CREDENTIAL_TOO_OLD_LOGIN_AGAIN" => AuthErrorKind.RequiresRecentLogin,
        "FEDERATED_USER_ID_ALREADY_LINKED" or "NEED_CONFIRMATION" => AuthErrorKind.AccountExistsWithDifferentCredential,
        "INVALID_IDP_RESPONSE" => AuthErrorKind.InvalidProviderResponse,
        "INVALID_PHONE_NUMBER" or "MISSING_PHONE_NUMBER" => AuthErrorKind.InvalidPhoneNumber,
        "INVALID_CODE" or "MISSING_CODE" => AuthErrorKind.InvalidVerificationCode,
        "SESSION_EXPIRED" or "INVALID_SESSION_INFO" => AuthErrorKind.SessionExpired,
        "INVALID_OOB_CODE" => AuthErrorKind.InvalidActionCode,
        "EXPIRED_OOB_CODE" => AuthErrorKind.ExpiredActionCode,
        _ => AuthErrorKind.Other,
    };
}
