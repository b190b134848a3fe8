namespace Zanfaro.Game.Services.Providers;

/// <summary>The ways the Apple sign-in sets up the sign-in menu and its own button.</summary>
public enum AppleMenuSetup
{
    CheckingCredentials,
    QuickLoginAttempt,
    InteractiveSignIn,
    ReadyForSignIn,
    UnsupportedPlatform,
}
