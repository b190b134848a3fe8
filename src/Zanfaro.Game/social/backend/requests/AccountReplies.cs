using Zanfaro.Cloud.Auth;

namespace SocialApp;

/// <summary>The reply of account creation.</summary>
public sealed class RegistrationMessage
{
    public bool IsComplete;
    public string? ErrorMessage;
    public string? UserID;
}

/// <summary>The reply of <see cref="FirebaseController.SetUserData"/>.</summary>
public sealed class SetUserDataMessage
{
    public bool IsSuccess;
    public string? ErrorMessage;
    public string? UserID;
}

/// <summary>The reply of a sign-in.</summary>
public sealed class LoginMessage
{
    public bool IsSuccess;
    public string? ErrorMessage;
    public string? UserID;

    /// <summary>The signed-in account.</summary>
    public CloudUser? FUser;

    /// <summary>The backend's error code of a failed sign-in ("" when none came), so a network failure can be told from wrong credentials.</summary>
    public string ErrorCode = "";
}

/// <summary>The reply of an operation with the code of an account mail (confirming the address, a new password).</summary>
public sealed class AccountCodeMessage
{
    public bool IsSuccess;
    public string? ErrorMessage;

    /// <summary>The account's address, when the service named it.</summary>
    public string? Email;
}
