/*
 * Takes an e-mail sign-in from the form or from remembered credentials to the opened profile tab.
 * A typed login passes FieldChecks first, AutoLogin skips them, and both meet in SignIn, whose
 * callback branches to Failed or SignedIn. The typed flag travels along to decide whether success
 * stores the credentials and whether failure must bring up the login screen.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace SocialApp;

/// <summary>The login screen: its two fields, the sign-in, and the sign-in with remembered credentials.</summary>
public sealed class LoginController : Component
{
    /// <summary>Backend codes that mean the remembered credentials are no good; any other failure keeps them.</summary>
    private static readonly HashSet<string> CredentialErrors =
        ["INVALID_LOGIN_CREDENTIALS", "INVALID_PASSWORD", "EMAIL_NOT_FOUND", "USER_NOT_FOUND", "USER_DISABLED", "INVALID_EMAIL", "MISSING_PASSWORD"];

    public InputField? EmailInput;
    public InputField? PasswordInput;

    public event Action? OnLoginEvent;

    public event Action? OnLogoutEvent;

    protected override void OnEnable()
    {
        if (EmailInput is not null)
        {
            EmailInput.Text = "";
        }
        if (PasswordInput is not null)
        {
            PasswordInput.Text = "";
        }
    }

    public void SendLogIn()
    {
        var email = EmailInput?.Text ?? "";
        var password = PasswordInput?.Text ?? "";
        if (FieldChecks.Login(email, password, AppManager.APP_SETTINGS!) is { } fault)
        {
            AppManager.VIEW_CONTROLLER?.ShowPopupMSG(fault, null);
            return;
        }
        // Registration trims the same way before it creates the account, so a stray space around
        // the password in one form does not make the two differ.
        SignIn(email.Trim(), password.Trim(), typed: true);
    }

    public void OnRegistration()
    {
        AppManager.VIEW_CONTROLLER?.HideLogin();
        AppManager.VIEW_CONTROLLER?.ShowRegistration();
    }

    /// <summary>Signs in with the remembered address and password, without the form's checks.</summary>
    public void AutoLogin(string mail, string password) => SignIn(mail, password, typed: false);

    public void OnSignOut() => OnLogoutEvent?.Invoke();

    private void SignIn(string email, string password, bool typed)
    {
        var view = AppManager.VIEW_CONTROLLER;
        view?.ShowLoading();
        AppManager.FIREBASE_CONTROLLER?.LogIn(email, password, result =>
        {
            // The answer can arrive after this screen is destroyed; nothing is stored or shown
            // then.
            if (IsDestroyed)
            {
                return;
            }
            if (!result.IsSuccess)
            {
                Failed(result, typed);
                return;
            }
            if (typed)
            {
                RememberedSignIn.Remember(World, email, password);
            }
            SignedIn(result);
        }, silentMode: false);
    }

    /// <summary>
    /// A typed attempt that fails forgets the remembered credentials whatever the code. A
    /// remembered one forgets them only for a code in CredentialErrors: NETWORK_REQUEST_FAILED is
    /// not among them, so the next start tries again.
    /// </summary>
    private void Failed(LoginMessage result, bool typed)
    {
        var view = AppManager.VIEW_CONTROLLER;
        view?.ShowPopupMessage(PopupTexts.Error(AuthErrorTexts.Describe(result.ErrorCode, result.ErrorMessage)));
        view?.HideLoading();
        // an outage is no reason to make the player type the password again at the next start
        if (typed || CredentialErrors.Contains(result.ErrorCode))
        {
            RememberedSignIn.Forget(World);
        }
        if (!typed)
        {
            // AppManager goes straight to AutoLogin without showing the login screen, so a failure
            // has to show it here.
            view?.ShowLogin();
        }
    }

    private void SignedIn(LoginMessage result)
    {
        // Set before the profile tab opens, because OwnProfileView reads the user from this
        // profile when it is enabled.
        if (AppManager.USER_PROFILE is { } profile)
        {
            profile.FireUser = result.FUser;
        }
        var view = AppManager.VIEW_CONTROLLER;
        view?.HideLogin();
        view?.HideLoading();
        AppManager.NAVIGATION?.ShowUserProfile();
        view?.ShowNavigationPanel();
        AppManager.DEVICE_CONTROLLER?.StartOnlineChecker();
        AppManager.FIREBASE_CONTROLLER?.InitPushNotificationEvents();
        OnLoginEvent?.Invoke();
    }
}
