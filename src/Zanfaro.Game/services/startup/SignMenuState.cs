/*
 * Names the sign-in states that SignInMenuState.SignedInState turns into panel settings.
 */
namespace Zanfaro.Game.Services.Startup;

public enum SignMenuState
{
    Signing = 0,
    Error = 1,
    Success = 2,
    LogOut = 3,
}
