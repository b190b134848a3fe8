using Zanfaro.Engine.Core;

namespace SocialApp;

/// <summary>The settings tab's log-out.</summary>
public sealed class SettingsController : Component
{
    public void Logout()
    {
        AppManager.NAVIGATION?.RemoveListeners();
        RememberedSignIn.Forget(World);
        AppManager.VIEW_CONTROLLER?.HideAllScreen();
        AppManager.VIEW_CONTROLLER?.ShowLogin();
        AppManager.DEVICE_CONTROLLER?.StopOnlineChecker();
        var firebase = AppManager.FIREBASE_CONTROLLER;
        firebase?.RemoveDeviceTokens();
        firebase?.RemovePushNotificationEvents();
        AppManager.LOGIN_CONTROLLER?.OnSignOut();
        // the session ends too (once the device token is gone), not only the screens
        firebase?.LogOut();
        AppManager.USER_PROFILE?.ClearUser();
    }
}
