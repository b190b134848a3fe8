/*
 * Drives one screen from button clicks and from the auth service's state event, both ending in the
 * same helpers that switch panels, greet the player and write the log. Start picks the opening
 * state from the stored preferences and the service's current user, and may sign in again with
 * saved credentials through SignInWith, the path the sign-in button also takes. The Logged
 * preference holds the kind of the last sign-in or NONE, while the secret store holds the e-mail
 * and password. The widget fields must be filled before Start runs, since Start hooks the
 * remember-me toggle there and then.
 */
using System.Text;
using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Storage;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.Providers;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Demos.Auth;

/// <summary>
/// The sign-in scene: e-mail and password with remember-me, sign-up, Google and Facebook through the app's
/// provider path, and phone sign-in with a code (which the app's own server puts in its outbox). Keeps a running log.
/// </summary>
public sealed class AuthController : Component
{
    /// <summary>
    /// Static, so numbering runs on when the scene is opened again, while the list of lines starts
    /// empty with each controller.
    /// </summary>
    private static int counter;

    public InputField? emailField;
    public InputField? passwordField;
    public InputField? userNameField;
    public InputField? phoneField;
    public InputField? codeField;
    public Toggle? rememberMe;
    public Text? phoneButtonLabel;
    public SceneObject? signInPanel;
    public SceneObject? signedInPanel;
    public SceneObject? loadingPanel;
    public SceneObject? profilePanel;
    public SceneObject? settingsPanel;
    public SceneObject? logOutControls;
    public Text? nameLabel;
    public Image? photo;
    public Text? logText;
    public SceneObject? popup;
    public Text? popupTitle;
    public Text? popupMessage;
    /// <summary>
    /// Id of the latest code request, needed by VerifyPhoneCode_Click; empty means that no code has
    /// been sent yet.
    /// </summary>
    public string verificationId = "";
    public readonly List<string> lines = [];

    /// <summary>
    /// Null until Start has run, and after it when there is no demo session, so its users check it
    /// first.
    /// </summary>
    private CloudAuth? auth;
    private bool logChanged;
    /// <summary>
    /// Kept in a field because OnDestroy must remove the very delegate that Start added; a new
    /// lambda would not match it.
    /// </summary>
    private EventHandler<CloudUser?>? stateHandler;

    private PreferencesStore? Prefs => DemoSession.Preferences(World);

    private ICredentialStore? Secrets => DemoSession.Secrets(World);

    /// <summary>
    /// The kind of sign-in last saved; it also reads as NONE when there is no preference store.
    /// </summary>
    private int Logged => Prefs?.GetInt(DemoKeys.Logged) ?? Utils.NONE;

    /// <summary>
    /// Without a store the comparison is null == 1, which is false, so nothing is remembered.
    /// </summary>
    private bool Remembering => Prefs?.GetInt(DemoKeys.RememberMe) == 1;

    /// <summary>
    /// Settles the opening state in this order: a user the service already has, then saved
    /// credentials, then the sign-in panel.
    /// </summary>
    protected override void Start()
    {
        // An automatic sign-in is likely, so the signed-in panel is shown early under the loading
        // panel; if the sign-in fails, SignInWith switches back.
        if (Remembering && Logged == Utils.Email)
        {
            ShowSignedIn();
            loadingPanel?.SetActive(true);
        }
        // set without a change event, so that every later change is the player's own
        rememberMe?.SetIsOnWithoutNotify(Remembering);
        if (rememberMe?.Graphic is { } check)
        {
            // the factory's toggle shows its check until its state first changes
            check.Enabled = rememberMe.IsOn;
        }
        rememberMe?.ValueChanged.AddListener(OnRememberMeChanged);
        auth = DemoSession.For(World)?.Cloud.Auth;
        if (auth is null)
        {
            AddLog("Start", "Could not resolve all Firebase dependencies: Unavailable");
            loadingPanel?.SetActive(false);
            return;
        }
        AddLog("Start", "Firebase initializing...");
        var queue = World.MainThread;
        // The event only posts to the main thread's queue, so the widgets are touched there
        // whichever thread raises it.
        stateHandler = (_, user) => queue.Post(() => OnStateChanged(user));
        auth.StateChanged += stateHandler;
        if (auth.CurrentUser is { } current)
        {
            // A saved kind is kept, so Phone stays Phone; NONE becomes Email, so that
            // Settings_Click offers the log-out controls for this user.
            SignedIn(current, Logged == Utils.NONE ? Utils.Email : Logged);
        }
        else if (Remembering && Logged == Utils.Email && Load(DemoKeys.Email) is { } email && Load(DemoKeys.Pwd) is { } password)
        {
            // Reached only when both the e-mail and the password load as non-empty text;
            // SignInWith then takes over the loading panel.
            SignInWith(email, password);
        }
        else
        {
            loadingPanel?.SetActive(false);
            // The preference claims a sign-in that the service does not have, so the early switch
            // to the signed-in panel is undone. With NONE the panels stay as they were built.
            if (Logged != Utils.NONE && auth.CurrentUser is null)
            {
                ShowSignIn();
            }
        }
    }

    protected override void Update()
    {
        // the label follows the lines on the frame after one was added
        if (logChanged && logText is not null)
        {
            // Shows the newest eight: with 11 lines these are numbers 4 to 11 of the list. Each
            // line carries its own line break, so plain joining is enough.
            logText.TextValue = string.Concat(lines.TakeLast(8));
            logChanged = false;
        }
    }

    protected override void OnDestroy()
    {
        // Both are set only if Start got past its check for the service. Without the removal the
        // service would go on calling a destroyed component.
        if (auth is not null && stateHandler is not null)
        {
            auth.StateChanged -= stateHandler;
        }
    }

    /// <summary>
    /// Input of blanks only counts as empty after trimming. The password is trimmed here just as in
    /// SignUp_Click, so the same typing gives the same password in both.
    /// </summary>
    public void SignIn_Click()
    {
        var email = emailField?.Text.Trim() ?? "";
        var password = passwordField?.Text.Trim() ?? "";
        if (email.Length == 0 || password.Length == 0)
        {
            AddLog(nameof(SignIn_Click), "Email or Pwd is null");
            Popup("Error Message", "Email or Password is null");
            return;
        }
        SignInWith(email, password);
    }

    /// <summary>
    /// Works in two steps, because the account is created without a name: the profile update that
    /// adds it can only start once the account exists. The preference, the saved credentials and
    /// the greeting wait for the second step.
    /// </summary>
    public void SignUp_Click()
    {
        var email = emailField?.Text.Trim() ?? "";
        var password = passwordField?.Text.Trim() ?? "";
        var userName = userNameField?.Text.Trim() ?? "";
        if (email.Length == 0 || password.Length == 0 || userName.Length == 0 || auth is null)
        {
            AddLog(nameof(SignUp_Click), "Email or Pwd or Username is null");
            Popup("Error Message", "Email or Pwd or Username is null");
            return;
        }
        loadingPanel?.SetActive(true);
        AddLog(nameof(SignUp_Click), string.Format("Attempting to create user {0}...", email));
        auth.CreateUserWithEmailAndPasswordAsync(email, password).Then(user =>
        {
            AddLog(nameof(SignUp_Click), "Firebase user created successfully");
            ShowSignedIn();
            auth.UpdateProfileAsync(userName, null).Then(updated =>
            {
                loadingPanel?.SetActive(false);
                Prefs?.SetInt(DemoKeys.Logged, Utils.Email);
                // The toggle is read when the answer arrives, not at the click, so a change made
                // meanwhile counts.
                if (rememberMe?.IsOn == true)
                {
                    Remember(email, password);
                }
                Welcome(updated.DisplayName);
            }, error =>
            {
                loadingPanel?.SetActive(false);
                AddLog(nameof(SignUp_Click), "UpdateUserProfileAsync encountered an error: " + AuthTexts.Describe(error));
            }, () => AddLog(nameof(SignUp_Click), "UpdateUserProfileAsync was canceled."));
        }, error =>
        {
            loadingPanel?.SetActive(false);
            AddLog(nameof(SignUp_Click), "CreateUserWithEmailAndPasswordAsync encountered an error: " + AuthTexts.Describe(error));
            Popup("Error Message", AuthTexts.SignUpFailure(error));
        }, () =>
        {
            loadingPanel?.SetActive(false);
            AddLog(nameof(SignUp_Click), "CreateUserWithEmailAndPasswordAsync was canceled.");
        });
    }

    /// <summary>Google and Facebook go the app's provider way: a notice while no browser sign-in is set up.</summary>
    public void GoogleSignIn_Click() => Provider("Google", ProviderNotice.Settings(World).Google.IsConfigured);

    public void FacebookSignIn_Click() => Provider("Facebook", ProviderNotice.Settings(World).Facebook.IsConfigured);

    public void SendPhoneCode_Click()
    {
        var number = phoneField?.Text.Trim() ?? "";
        if (auth is null || number.Length == 0)
        {
            Popup("Error Message", "Type a phone number first, with its country code (+49…).");
            return;
        }
        // Changed before the service answers, so the button offers a resend whatever the outcome.
        if (phoneButtonLabel is not null)
        {
            phoneButtonLabel.TextValue = "Resend Verification Code";
        }
        auth.SendVerificationCodeAsync(number).Then(id =>
        {
            // A resend replaces the id, so the code typed afterwards is checked against the latest
            // request.
            verificationId = id;
            AddLog(nameof(SendPhoneCode_Click), "Verification code was successfully sent via SMS.");
            Popup("Code sent", "The code is on its way. On the app's own server it waits in the server's outbox: an operator reads it with the command \"outbox\".");
        }, error =>
        {
            AddLog(nameof(SendPhoneCode_Click), "The verification code was not sent.");
            AddLog(nameof(SendPhoneCode_Click), AuthTexts.Describe(error));
            // Only a malformed number gets its own advice, since the player can correct that; the
            // error's code goes to the log in either case.
            Popup("Error Message", error is CloudAuthException { Kind: AuthErrorKind.InvalidPhoneNumber }
                ? "That is not a phone number the service can send to (+ and the country code first)."
                : "The verification code was not sent.");
        });
    }

    /// <summary>
    /// Needs the id stored by SendPhoneCode_Click, as the service matches the typed code to that
    /// request.
    /// </summary>
    public void VerifyPhoneCode_Click()
    {
        var code = codeField?.Text.Trim() ?? "";
        if (auth is null || verificationId.Length == 0)
        {
            Popup("Error Message", "Send a verification code first.");
            return;
        }
        loadingPanel?.SetActive(true);
        auth.SignInWithPhoneNumberAsync(verificationId, code).Then(user =>
        {
            loadingPanel?.SetActive(false);
            AddLog(nameof(VerifyPhoneCode_Click), "Phone Sign In successed.");
            // With Phone saved, Start does not try the stored e-mail and password, because that
            // path asks for Logged to be Email.
            Prefs?.SetInt(DemoKeys.Logged, Utils.Phone);
            ShowSignedIn();
            if (nameLabel is not null)
            {
                // Shows the bare number rather than a greeting; a missing number gives empty text.
                nameLabel.TextValue = user.PhoneNumber ?? "";
            }
        }, error =>
        {
            loadingPanel?.SetActive(false);
            AddLog(nameof(VerifyPhoneCode_Click), "Phone sign-in failed: " + AuthTexts.Describe(error));
            // An expired or used code needs a new request, while a wrong one can be typed again,
            // so the two get different texts.
            Popup("Error Message", error is CloudAuthException { Kind: AuthErrorKind.SessionExpired }
                ? "The code has expired or was used already: send a new one."
                : error is CloudAuthException { Kind: AuthErrorKind.InvalidVerificationCode } ? "The code is not right." : AuthTexts.SomethingWentWrong);
        });
    }

    /// <summary>The settings button: the log-out controls only for a signed-in player; flips profile and settings.</summary>
    public void Settings_Click()
    {
        logOutControls?.SetActive(Logged != Utils.NONE);
        // The profile panel's state decides the direction: if it is showing, settings replace it;
        // if not, it comes back and settings close.
        var toSettings = profilePanel?.ActiveSelf == true;
        profilePanel?.SetActive(!toSettings);
        settingsPanel?.SetActive(toSettings);
    }

    /// <summary>
    /// Saving NONE keeps Start from signing in by itself next time, even while remember-me stays
    /// ticked. The name and photo are reset so that the next player does not see the last one's.
    /// </summary>
    public void LogOut_Click()
    {
        auth?.SignOut();
        Prefs?.SetInt(DemoKeys.Logged, Utils.NONE);
        ShowSignIn();
        if (nameLabel is not null)
        {
            nameLabel.TextValue = "User Name";
        }
        if (photo is not null)
        {
            photo.Picture = null;
            photo.Color = new SkiaSharp.SKColor(0xC9, 0xB8, 0xF5);
            // Puts the avatar's Glyph child back on view now that there is no picture.
            photo.SceneObject.Find("Glyph")?.SetActive(true);
        }
    }

    /// <summary>
    /// Stores 1 or 0 to match the test in Remembering. Credentials are not touched here; they are
    /// saved after a successful sign-in or sign-up.
    /// </summary>
    private void OnRememberMeChanged(bool on) => Prefs?.SetInt(DemoKeys.RememberMe, on ? 1 : 0);

    /// <summary>
    /// Shared by the sign-in button and by Start's automatic sign-in, so both log under the same
    /// name.
    /// </summary>
    private void SignInWith(string email, string password)
    {
        if (auth is null)
        {
            return;
        }
        loadingPanel?.SetActive(true);
        AddLog(nameof(SignIn_Click), string.Format("Attempting to sign in as {0}...", email));
        auth.SignInWithEmailAndPasswordAsync(email, password).Then(user =>
        {
            loadingPanel?.SetActive(false);
            // Saved only after the service has accepted them, so a mistyped password never
            // replaces a good one.
            if (rememberMe?.IsOn == true)
            {
                Remember(email, password);
            }
            AddLog(nameof(SignIn_Click), "Email signin done.");
            SignedIn(user, Utils.Email);
        }, error =>
        {
            loadingPanel?.SetActive(false);
            // Needed for the automatic sign-in, where Start has already put the signed-in panel
            // up.
            ShowSignIn();
            AddLog(nameof(SignIn_Click), "SigninAsync encountered an error: " + AuthTexts.Describe(error));
            Popup("Error Message", "SigninAsync encountered an error.\n Please check log for more detail.");
        }, () =>
        {
            loadingPanel?.SetActive(false);
            AddLog(nameof(SignIn_Click), "SigninAsync was canceled.");
            Popup("Error Message", "SigninAsync was canceled.\n Please check log for more detail.");
        });
    }

    /// <summary>
    /// Common end of an e-mail sign-in and of finding a user already present: saves the kind, then
    /// shows panel, greeting and photo.
    /// </summary>
    private void SignedIn(CloudUser user, int kind)
    {
        Prefs?.SetInt(DemoKeys.Logged, kind);
        ShowSignedIn();
        // Takes the first of these that is not null, so a player without a name is greeted by
        // e-mail address or phone number.
        Welcome(user.DisplayName ?? user.Email ?? user.PhoneNumber);
        if (user.PhotoUrl is { Length: > 0 } address)
        {
            // Runs on after the panel is shown. A failed load, or a result without a picture,
            // leaves the avatar as it is.
            WebPicture.GetAsync(address).Then(result =>
            {
                if (result.Picture is { } picture && photo is not null)
                {
                    DemoKit.ShowPhoto(photo, picture);
                }
            }, _ => { });
        }
    }

    private void OnStateChanged(CloudUser? user)
    {
        // Removing the handler does not withdraw calls already posted to the queue, so one can
        // still arrive after the component is destroyed.
        if (IsDestroyed)
        {
            return;
        }
        // Only a name changes the greeting; a sign-out is ignored here, as LogOut_Click resets the
        // widgets itself.
        if (user?.DisplayName is { Length: > 0 } name)
        {
            Welcome(name);
        }
    }

    private void Provider(string provider, bool configured)
    {
        // The operation is put together to equal the calling method's name, as in
        // GoogleSignIn_Click.
        AddLog(provider + "SignIn_Click", configured ? provider + " sign-in opens in the browser in a later build" : provider + " sign-in is not configured");
        Popup(provider, LocalizationManager.Instance.Text(configured ? Frontend.MainUiUtils.SoonTextId : "providerNotConfigured"));
    }

    /// <summary>
    /// Saves the pair under the keys Start loads; without a secret store nothing is kept.
    /// </summary>
    private void Remember(string email, string password)
    {
        if (Secrets is { } secrets)
        {
            secrets.Save(DemoKeys.Email, email);
            secrets.Save(DemoKeys.Pwd, password);
        }
    }

    /// <summary>
    /// A missing store, a missing entry and an empty value all give null, so Start needs just one
    /// test for each credential.
    /// </summary>
    private string? Load(string name) => Secrets is { } secrets && secrets.TryLoad(name, out var value) && value.Length > 0 ? value : null;

    private void Welcome(string? name)
    {
        if (nameLabel is not null)
        {
            // A null name formats as empty text and does not throw.
            nameLabel.TextValue = string.Format("Welcome {0}!", name);
        }
    }

    /// <summary>
    /// Opens on the profile side each time, so settings left open by an earlier session do not
    /// reappear.
    /// </summary>
    private void ShowSignedIn()
    {
        signInPanel?.SetActive(false);
        signedInPanel?.SetActive(true);
        profilePanel?.SetActive(true);
        settingsPanel?.SetActive(false);
    }

    /// <summary>
    /// The profile and settings panels need no change here, since ShowSignedIn resets them.
    /// </summary>
    private void ShowSignIn()
    {
        signInPanel?.SetActive(true);
        signedInPanel?.SetActive(false);
    }

    private void Popup(string title, string message)
    {
        if (popupTitle is not null)
        {
            popupTitle.TextValue = title;
        }
        if (popupMessage is not null)
        {
            popupMessage.TextValue = message;
        }
        popup?.SetActive(true);
    }

    /// <summary>"7. [SignIn_Click] message" into the running log (and the app's log).</summary>
    private void AddLog(string operation, string message)
    {
        // The line break at the end separates lines in the label and is trimmed off for the app's
        // log.
        var line = new StringBuilder().Append(++counter).Append(". [").Append(operation).Append("] ").Append(message).Append('\n').ToString();
        lines.Add(line);
        NLog.Log(line.TrimEnd());
        // Leaves the label to Update, so several lines added in one frame cost one text change.
        logChanged = true;
    }
}
