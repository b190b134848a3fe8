using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Providers;

/// <summary>Sign in with Apple: the desktop does not support it, so its button is never pressable.</summary>
public sealed class SignInWithApple : Component
{
    public CloudAuth? firebaseAuth;
    public Button? loginButton;

    public void AppleStartCheck(CloudAuth auth)
    {
        firebaseAuth = auth;
        SetLoginPressable(false);
    }

    /// <summary>No Apple client exists on this platform: no Apple request is made.</summary>
    public void SignInWithAppleButtonPressed() => SetupMenu(AppleMenuSetup.UnsupportedPlatform);

    /// <summary>Forgets the Apple user; without an Apple client there is no sign-in to get ready for, so the button stays as it is.</summary>
    public void LogOut() => GamePrefs.Store.DeleteKey(Utils.AppleUserIdKey);

    /// <summary>Sets the menu state, this button and the log line of one set-up.</summary>
    public void SetupMenu(AppleMenuSetup setup)
    {
        switch (setup)
        {
            case AppleMenuSetup.CheckingCredentials:
                Setup(SignMenuState.Signing, false, "Checking Apple Credentials");
                break;
            case AppleMenuSetup.QuickLoginAttempt:
                Setup(SignMenuState.Signing, false, "Attempting Quick Login");
                break;
            case AppleMenuSetup.InteractiveSignIn:
                Setup(SignMenuState.Signing, false, "Signing In with Apple");
                break;
            case AppleMenuSetup.ReadyForSignIn:
                Setup(SignMenuState.Success, true, "");
                break;
            case AppleMenuSetup.UnsupportedPlatform:
                NLog.Log("Unsupported platform");
                if (MainUiUtils.HasInstance)
                {
                    MainUiUtils.Instance.ShowMiniNotification(true, LocalizationManager.Instance.Text("unsupportedPlatform"), 3);
                }
                break;
        }
    }

    private void Setup(SignMenuState state, bool pressable, string line)
    {
        if (FirebaseDependencyCheck.HasInstance)
        {
            FirebaseDependencyCheck.Instance.menuStates?.SignedInState(state);
        }
        SetLoginPressable(pressable);
        NLog.Log(line);
    }

    private void SetLoginPressable(bool pressable)
    {
        if (loginButton is not null)
        {
            loginButton.Interactable = pressable;
        }
    }
}
