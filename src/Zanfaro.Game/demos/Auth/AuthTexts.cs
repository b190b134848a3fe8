using Zanfaro.Cloud.Auth;

namespace Zanfaro.Game.Demos.Auth;

/// <summary>What the authentication scenes say for each kind of failure.</summary>
public static class AuthTexts
{
    /// <summary>
    /// The server answers a wrong password and an unknown address alike (so nobody learns which addresses have
    /// accounts); the scene says both in one text.
    /// </summary>
    public const string WrongPasswordOrUnknownUser = "Password is Wrong or User Not Found";

    public const string SomethingWentWrong = "Something went wrong, Try again later.";

    public static string SignUpFailure(Exception error) => Kind(error) switch
    {
        AuthErrorKind.EmailAlreadyInUse => "Email is already in use",
        AuthErrorKind.AccountExistsWithDifferentCredential => "Account Exists With Different Credentials",
        AuthErrorKind.InvalidEmail => "Invalid Email",
        AuthErrorKind.MissingPassword => "Password is Missing",
        AuthErrorKind.MissingEmail => "Email is Missing",
        _ => SomethingWentWrong,
    };

    public static string LoginFailure(Exception error) => Kind(error) switch
    {
        AuthErrorKind.InvalidCredentials => WrongPasswordOrUnknownUser,
        AuthErrorKind.AccountExistsWithDifferentCredential => "Account Exists With Different Credentials",
        AuthErrorKind.InvalidEmail => "Invalid Email",
        AuthErrorKind.MissingPassword => "Password is Missing",
        AuthErrorKind.MissingEmail => "Email is Missing",
        AuthErrorKind.UserNotFound => "User Not Found",
        AuthErrorKind.TooManyRequests => "Too Many Requests, Please wait for 60 Seconds",
        _ => SomethingWentWrong,
    };

    /// <summary>The error as the log and the scenes' "encountered an error: " lines show it: its code, never a credential.</summary>
    public static string Describe(Exception error) => error switch
    {
        CloudAuthException auth => auth.Code,
        Cloud.Documents.CloudDocumentsException documents => documents.Status + ": " + documents.Message,
        _ => error.Message,
    };

    private static AuthErrorKind Kind(Exception error) => error is CloudAuthException auth ? auth.Kind : AuthErrorKind.Other;
}
