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

    public void SignInWithAppleButtonPressed()
    {
        NLog.Log("Unsupported platform");
        if (MainUiUtils.HasInstance)
        {
            MainUiUtils.Instance.ShowMiniNotification(true, LocalizationManager.Instance.Text("unsupportedPlatform"), 3);
        }
    }

    public void LogOut() => GamePrefs.Store.DeleteKey(Utils.AppleUserIdKey);

    private void SetLoginPressable(bool pressable)
    {
        if (loginButton is not null)
        {
            loginButton.Interactable = pressable;
        }
    }
}
