/*
 * Runs an account scene on top of the cloud auth client, which Start takes from the demo session
 * and keeps. Start shows the profile or the sign-in form depending on the current user, and the
 * button methods then start requests whose result, error and cancel callbacks write the shared
 * message string. Update copies that string to the status line. A successful sign-up, login or
 * password change saves the password in the secret store. Reauthenticate reads it back, and must
 * succeed before the e-mail or password is changed or the account is deleted.
 */
using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Demos.Auth;

/// <summary>
/// The "FirebaseAuth" scene: e-mail sign-up and login, the profile, re-authentication before e-mail and password
/// changes and account deletion, verification and reset mails. The status line shows the last message.
/// </summary>
public sealed class FirebaseAuthentication : Component
{
    public const string PlaceholderPhotoUrl = "https://pictures.example/zanfaro/placeholder.png";

    public InputField? emailField;
    public InputField? passwordField;
    public InputField? nameField;
    public InputField? photoField;
    public InputField? newEmailField;
    public InputField? newPasswordField;
    public SceneObject? authPanel;
    public SceneObject? profilePanel;
    public SceneObject? errorPanel;
    public SceneObject? messagePanel;
    public Text? messagePanelText;
    public Text? nameLine;
    public Text? emailLine;
    public Text? uidLine;
    public Image? photo;
    public Text? statusText;
    /// <summary>
    /// The request callbacks write here and never touch the status text themselves; only the latest
    /// value is kept, so a new message replaces one that Update has not shown yet.
    /// </summary>
    public string message = "";

    /// <summary>
    /// Null until Start has run, and still null afterwards when the world has no demo session;
    /// Ready turns that case into a message.
    /// </summary>
    private CloudAuth? auth;

    /// <summary>
    /// Read from the client on each use, so a sign-in, sign-out or deletion shows up without any
    /// copy to refresh here.
    /// </summary>
    private CloudUser? User => auth?.CurrentUser;

    protected override void Start()
    {
        auth = DemoSession.For(World)?.Cloud.Auth;
        if (photoField is not null)
        {
            // Replaces whatever the field held. OpenPhoto falls back to this address when no user
            // photo is known, and UpdateInfo sends it unless the player edits it.
            photoField.Text = PlaceholderPhotoUrl;
        }
        if (User is not null)
        {
            ShowProfile();
        }
        else
        {
            ShowPanel(authPanel);
        }
    }

    protected override void Update()
    {
        // The text is assigned only when it differs, so an unchanged message costs one comparison
        // per frame and no new layout text.
        if (statusText is not null && statusText.TextValue != message)
        {
            statusText.TextValue = message;
        }
    }

    public void SignUp()
    {
        if (!Ready())
        {
            return;
        }
        message = "Creating User Account...";
        // Ready has just shown that auth is not null, which is what the null-forgiving operator
        // relies on. Exactly one of the three callbacks then sets the outcome: result, error or
        // cancellation.
        auth!.CreateUserWithEmailAndPasswordAsync(Email, Password).Then(user =>
        {
            // Saved before the profile opens, because the e-mail, password and delete actions
            // offered to a signed-in user need the stored password.
            StorePassword(Password);
            NLog.Log(string.Format("Firebase user created successfully: {0} ({1})", user.DisplayName, user.UserId));
            message = "Account Created, Your UID: " + user.UserId;
            ShowProfile();
        }, error => message = AuthTexts.SignUpFailure(error), () => message = "Create User With Email And Password was canceled.");
    }

    public void Login()
    {
        if (!Ready())
        {
            return;
        }
        message = "Loging In User Account...";
        auth!.SignInWithEmailAndPasswordAsync(Email, Password).Then(user =>
        {
            StorePassword(Password);
            NLog.Log(string.Format("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId));
            message = "Account Logged In, Your UID: " + user.UserId;
            ShowProfile();
        }, error => message = AuthTexts.LoginFailure(error), () => message = "SignIn With Email And Password Async was canceled.");
    }

    /// <summary>The profile button: the profile when signed in, else the error panel.</summary>
    public void OpenProfile()
    {
        if (User is null)
        {
            ShowPanel(errorPanel);
            return;
        }
        ShowProfile();
    }

    public void UpdateInfo()
    {
        if (!SignedIn())
        {
            return;
        }
        message = "Updating Info...";
        // Missing fields are sent as empty strings, not as null.
        auth!.UpdateProfileAsync(nameField?.Text.Trim() ?? "", photoField?.Text.Trim() ?? "").Then(_ =>
        {
            message = "User profile updated successfully.";
            ShowProfile();
        }, error => message = "UpdateUserProfileAsync encountered an error: " + AuthTexts.Describe(error), () => message = "UpdateUserProfileAsync was canceled.");
    }

    public void ChangeEmail()
    {
        // Read before the re-authentication starts, so typing in the field while the request runs
        // does not change the address that is sent.
        var next = newEmailField?.Text.Trim() ?? "";
        Reauthenticate(() =>
        {
            message = "User reauthenticated successfully, Updating Email...";
            auth!.UpdateEmailAsync(next).Then(_ =>
            {
                message = "User email updated successfully.";
                ShowProfile();
            }, error => message = "UpdateEmailAsync encountered an error: " + AuthTexts.Describe(error), () => message = "UpdateEmailAsync was canceled.");
        });
    }

    public void ChangePassword()
    {
        // Not trimmed, unlike the e-mail address: leading and trailing spaces are part of a
        // password.
        var next = newPasswordField?.Text ?? "";
        Reauthenticate(() =>
        {
            message = "User reauthenticated successfully, Updating Password...";
            auth!.UpdatePasswordAsync(next).Then(_ =>
            {
                // The stored copy has to follow the change, otherwise the next Reauthenticate
                // would send the old password and be refused.
                StorePassword(next);
                message = "Password updated successfully.";
                if (newPasswordField is not null)
                {
                    newPasswordField.Text = "";
                }
            }, error => message = " Update Password Async encountered an error: " + AuthTexts.Describe(error), () => message = "Update Password Async was canceled.");
        });
    }

    public void DeleteAccount()
    {
        // The panel appears only for a signed-in user. Reauthenticate repeats this check, so when
        // nobody is signed in its failure action merely hides a panel that was not opened here.
        if (SignedIn())
        {
            ShowMessagePanel("Deleting User...");
        }
        Reauthenticate(() =>
        {
            message = "User reauthenticated successfully, Deleting User...";
            auth!.DeleteUserAsync().Then(() =>
            {
                message = "User deleted successfully.";
                // The secret belongs to the deleted account, so it goes too. Entering the scene
                // afresh then lets Start choose the panel for the signed-out state.
                DemoSession.Secrets(World)?.Delete(DemoKeys.Password);
                SceneController.GotoScene(DemoScenes.FirebaseAuth);
            }, error =>
            {
                messagePanel?.SetActive(false);
                message = "DeleteAsync encountered an error: " + AuthTexts.Describe(error);
            }, () => message = "DeleteAsync was canceled.");
        }, () => messagePanel?.SetActive(false));
    }

    public void SendVerificationEmail()
    {
        if (!SignedIn())
        {
            return;
        }
        // Kept in a local so that the start and success messages name the same address even if the
        // current user changes meanwhile.
        var email = User!.Email ?? "";
        message = "Sending Verification Email on: " + email;
        auth!.SendEmailVerificationAsync().Then(() => message = "Email sent successfully to" + email,
            error => message = "SendEmailVerificationAsync encountered an error: " + AuthTexts.Describe(error),
            () => message = "SendEmailVerificationAsync was canceled.");
    }

    public void SendPasswordResetEmail()
    {
        // Works without a sign-in: the signed-in user's address comes first, then the typed one.
        // With no auth client a failed task takes the place of the request, so that case is
        // reported through the same error callback.
        var email = User?.Email ?? Email;
        message = "Sending Reset Email on: " + email;
        (auth?.SendPasswordResetEmailAsync(email) ?? Task.FromException(new InvalidOperationException("No backend."))).Then(
            () => message = "Password reset email sent successfully to " + email,
            error => message = "SendPasswordResetEmailAsync encountered an error: " + AuthTexts.Describe(error),
            () => message = "SendPasswordResetEmailAsync was canceled.");
    }

    /// <summary>Opens the photo address in the browser: web addresses only, never another kind of link.</summary>
    public void OpenPhoto()
    {
        var address = User?.PhotoUrl ?? photoField?.Text.Trim() ?? "";
        // Two conditions must hold: the URL policy accepts the address, and its scheme is http or
        // https. An address refused only for its scheme may come with no reason from the policy,
        // and the message then ends in "this is not one".
        if (!UrlPolicy.TryValidate(address, out var uri, out var reason) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            message = "Only web addresses (http or https) are opened: " + (reason.Length > 0 ? reason : "this is not one");
            return;
        }
        World.GetService<IUrlOpener>()?.Open(uri.ToString());
    }

    public void LogOut()
    {
        auth?.SignOut();
        // Resets the flag that StorePassword sets to Utils.Email after a successful sign-in.
        DemoSession.Preferences(World)?.SetInt(DemoKeys.Logged, Utils.NONE);
        SceneController.GotoScene(DemoScenes.FirebaseAuth);
    }

    /// <summary>
    /// Confirms the signed-in user with the stored password and runs "then" only on success. When
    /// nobody is signed in, or the request fails or is cancelled, "failed" runs instead, so a
    /// caller can undo what it showed beforehand.
    /// </summary>
    private void Reauthenticate(Action then, Action? failed = null)
    {
        if (!SignedIn())
        {
            failed?.Invoke();
            return;
        }
        message = "Re-authenticating user...";
        // Without a secret store or a saved entry the password is empty; the request is still
        // sent, and its error callback reports the refusal.
        var stored = DemoSession.Secrets(World) is { } secrets && secrets.TryLoad(DemoKeys.Password, out var password) ? password : "";
        auth!.ReauthenticateAsync(User!.Email ?? "", stored).Then(_ => then(), error =>
        {
            failed?.Invoke();
            message = "ReauthenticateAsync encountered an error: " + AuthTexts.Describe(error);
        }, () =>
        {
            failed?.Invoke();
            message = "ReauthenticateAsync was canceled.";
        });
    }

    private string Email => emailField?.Text.Trim() ?? "";

    private string Password => passwordField?.Text ?? "";

    private bool Ready()
    {
        if (auth is null)
        {
            message = "The backend is not running.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Guards the methods that use User! after it: true means both the client and the current user
    /// exist. A missing client gives a message, a missing user the error panel.
    /// </summary>
    private bool SignedIn()
    {
        if (!Ready())
        {
            return false;
        }
        if (User is null)
        {
            ShowPanel(errorPanel);
            return false;
        }
        return true;
    }

    private void StorePassword(string password)
    {
        DemoSession.Secrets(World)?.Save(DemoKeys.Password, password);
        DemoSession.Preferences(World)?.SetInt(DemoKeys.Logged, Utils.Email);
    }

    /// <summary>
    /// Opens the profile panel and fills it from the current user; does nothing when there is none.
    /// </summary>
    private void ShowProfile()
    {
        var user = User;
        if (user is null)
        {
            return;
        }
        ShowPanel(profilePanel);
        if (nameLine is not null)
        {
            nameLine.TextValue = "NAME: " + user.DisplayName;
        }
        if (emailLine is not null)
        {
            emailLine.TextValue = "EMAIL: " + user.Email;
        }
        if (uidLine is not null)
        {
            uidLine.TextValue = "UID: " + user.UserId;
        }
        // Filled only while empty, because this method runs again after profile and e-mail updates
        // and must not overwrite a name being typed.
        if (nameField is not null && nameField.Text.Length == 0)
        {
            nameField.Text = user.DisplayName ?? "";
        }
        if (user.PhotoUrl is { Length: > 0 } address && photo is not null)
        {
            // The picture arrives after the panel is shown, so the image is checked again in the
            // callback. A failed fetch is ignored and the rest of the profile stays usable.
            WebPicture.GetAsync(address).Then(result =>
            {
                if (result.Picture is { } picture && photo is not null)
                {
                    DemoKit.ShowPhoto(photo, picture);
                }
            }, _ => { });
        }
    }

    /// <summary>
    /// This panel is not among those ShowPanel switches, so it stays up until it is hidden
    /// explicitly or the scene changes.
    /// </summary>
    private void ShowMessagePanel(string text)
    {
        if (messagePanelText is not null)
        {
            messagePanelText.TextValue = text;
        }
        messagePanel?.SetActive(true);
    }

    /// <summary>
    /// Keeps at most one of the three panels active by comparing each with the wanted one; passing
    /// null hides them all.
    /// </summary>
    private void ShowPanel(SceneObject? shown)
    {
        foreach (var panel in new[] { authPanel, profilePanel, errorPanel })
        {
            panel?.SetActive(panel == shown);
        }
    }
}
