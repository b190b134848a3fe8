/*
 * Creates an account in three chained backend calls, each started from the callback of the one
 * before: add the user, sign in silently, store the user record. Fail ends the chain when either
 * of the first two goes wrong, Stored reports on the third, and both lower the loading overlay.
 * Success does not open the profile tab: CloseWindow, handed to the success popup, leads back to
 * the login screen, where the player signs in through LoginController.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace SocialApp;

/// <summary>The registration screen: its five fields, the new account, its sign-in and its user record.</summary>
public sealed class RegistrationController : Component
{
    public InputField? EmailInput;
    public InputField? FirstNameInput;
    public InputField? LastNameInput;
    public InputField? PasswordInput;
    public InputField? ConfirmPasswordInput;

    protected override void OnEnable()
    {
        foreach (var field in new[] { EmailInput, FirstNameInput, LastNameInput, PasswordInput, ConfirmPasswordInput })
        {
            if (field is not null)
            {
                field.Text = "";
            }
        }
    }

    /// <summary>
    /// A field that is not wired reads as empty text, so FieldChecks reports it as not filled in.
    /// </summary>
    public void SendRegistration()
    {
        var email = EmailInput?.Text ?? "";
        var first = FirstNameInput?.Text ?? "";
        var last = LastNameInput?.Text ?? "";
        var password = PasswordInput?.Text ?? "";
        var settings = AppManager.APP_SETTINGS!;
        var view = AppManager.VIEW_CONTROLLER;
        if (FieldChecks.Registration(email, first, last, password, ConfirmPasswordInput?.Text ?? "", settings) is { } fault)
        {
            view?.ShowPopupMSG(fault, null);
            return;
        }
        var firebase = AppManager.FIREBASE_CONTROLLER;
        // Leaves before the overlay is raised, since no callback would come to lower it.
        if (firebase is null)
        {
            return;
        }
        var mail = email.Trim();
        var secret = password.Trim();
        firebase.AddNewUser(mail, secret, created =>
        {
            if (!created.IsComplete)
            {
                Fail(created.ErrorMessage);
                return;
            }
            // The sign-in supplies the user id that the record below is stored with.
            firebase.LogIn(mail, secret, signedIn =>
            {
                if (!signedIn.IsSuccess)
                {
                    Fail(AuthErrorTexts.Describe(signedIn.ErrorCode, signedIn.ErrorMessage));
                    return;
                }
                var user = new User
                {
                    UserID = signedIn.UserID ?? "",
                    DataRegistration = AppManager.DEVICE_CONTROLLER?.GetSystemDate() ?? "",
                    FirstName = first,
                    LastName = last,
                    FullName = first + " " + last,
                };
                firebase.SetUserData(user, stored => Stored(stored, settings));
            }, silentMode: true);
        });
        view?.ShowLoading();
    }

    public void CloseWindow()
    {
        AppManager.VIEW_CONTROLLER?.HideRegistration();
        AppManager.VIEW_CONTROLLER?.ShowLogin();
    }

    /// <summary>
    /// Last step of the chain. Only the two success popups get CloseWindow; after a failed store
    /// the form stays open with its text.
    /// </summary>
    private void Stored(SetUserDataMessage stored, AppSettings settings)
    {
        var view = AppManager.VIEW_CONTROLLER;
        if (!stored.IsSuccess)
        {
            view?.ShowPopupMessage(PopupTexts.Error(stored.ErrorMessage));
        }
        else if (settings.UseEmailConfirm)
        {
            view?.ShowPopupMSG(MessageCode.RegistrationSuccessWithConfirm, CloseWindow);
            AppManager.FIREBASE_CONTROLLER?.SendVerifcationEmail();
        }
        else
        {
            view?.ShowPopupMSG(MessageCode.RegistrationSuccess, CloseWindow);
        }
        view?.HideLoading();
    }

    /// <summary>
    /// Takes a raw backend message or a text already put into words. With the empty code, Describe
    /// looks up the part before " : ", so "WEAK_PASSWORD : too short" finds WEAK_PASSWORD; a text
    /// that matches no known code passes through unchanged.
    /// </summary>
    private void Fail(string? message)
    {
        AppManager.VIEW_CONTROLLER?.ShowPopupMessage(PopupTexts.Error(AuthErrorTexts.Describe("", message)));
        AppManager.VIEW_CONTROLLER?.HideLoading();
    }
}
