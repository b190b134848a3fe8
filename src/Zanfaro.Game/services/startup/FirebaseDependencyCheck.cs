/*
 * Brings up the backend once per scene start and holds the session state that sign-in code shares.
 * Start runs the dependency check; a good answer leads through InitializeFirebase, which sets
 * auth, to CheckSignInState, which takes up the earlier sign-in, and any other answer ends in
 * DependenciesMissing. A guest press that arrives before the answer is kept in guestSignInWaiting
 * and settled by whichever of those two paths runs. Guest sign-in ends in OnGuestSignedIn and
 * log-out in FinishLogout, and both keep user, the LOGGED preference and the menu state in step.
 * Continuations are passed to the world's main thread, where they touch fields and UI.
 */
using System.Globalization;
using Zanfaro.Cloud;
using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Threading;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Messaging;
using Zanfaro.Game.Services.Providers;
using Zanfaro.Game.Services.Situations;

namespace Zanfaro.Game.Services.Startup;

/// <summary>
/// The game scene's entry to the backend: checks it answers, then sets up the cloud record, the situation store,
/// sign-in (restoring the previous one) and push messages. Owns guest sign-in, log-out and the signed-in user.
/// </summary>
public sealed class FirebaseDependencyCheck : Singleton<FirebaseDependencyCheck>
{
    /// <summary>
    /// May be left unset: Situations() looks the manager up on first use and keeps it here.
    /// </summary>
    public AddSituationManager? addSituation;
    public SignInMenuState? menuStates;
    public SignInWithApple? appleSign;
    public SignInWithFacebook? facebookSign;
    public SignInWithGoogle? googleSign;
    public FirebaseCloudMess? cloudMessages;
    public DependencyStatus dependencyStatus = DependencyStatus.Unavailable;
    /// <summary>
    /// Null until InitializeFirebase has run, which is how SignInAnonymously tells that the backend
    /// is not ready.
    /// </summary>
    public CloudAuth? auth;

    /// <summary>The signed-in user, or null; every cloud read and write checks it first.</summary>
    public CloudUser? user;
    public Picture? defaultSprite;

    /// <summary>True once the dependency check has answered and the services were set up.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Separates "still checking" from "checked and failed", since auth is null in both cases. It
    /// stays false when no CloudApp is registered, so SignInAnonymously also looks for that service
    /// before it waits.
    /// </summary>
    private bool checkAnswered;

    /// <summary>The guest button was pressed while the backend was still being checked: sign in once it is set up.</summary>
    private bool guestSignInWaiting;

    protected override void Start()
    {
        appleSign = SceneObject.GetComponent<SignInWithApple>();
        facebookSign = SceneObject.GetComponent<SignInWithFacebook>();
        googleSign = SceneObject.GetComponent<SignInWithGoogle>();
        cloudMessages = SceneObject.GetComponent<FirebaseCloudMess>();
        FullScreen(true, LocalizationManager.Instance.Text("startLoading"), 1);
        var cloud = World.GetService<CloudApp>();
        if (cloud is null)
        {
            DependenciesMissing(new DependencyCheckResult(DependencyStatus.Unavailable, "no backend is configured"));
            return;
        }
        cloud.DependencyCheck().CheckAsync().ContinueWithOnMainThread(World.MainThread, task =>
        {
            // Result is read only after success, because reading it on a failed task would throw.
            // A faulted check passes on its innermost message; a cancelled one has no exception,
            // so the reason is null and DependenciesMissing logs the status alone.
            var result = task.IsCompletedSuccessfully
                ? ((Task<DependencyCheckResult>)task).Result
                : new DependencyCheckResult(DependencyStatus.Unavailable, task.Exception?.GetBaseException().Message);
            dependencyStatus = result.Status;
            checkAnswered = true;
            if (result.Status == DependencyStatus.Available)
            {
                NLog.Log("Firebase initializing...");
                InitializeFirebase(cloud);
            }
            else
            {
                DependenciesMissing(result);
            }
        });
    }

    /// <summary>
    /// Starts or resumes a guest session through GuestSession. With auth still null there are two
    /// outcomes: while the check is running the press is remembered and the panel stays in Signing,
    /// otherwise the attempt ends at once in the Error state.
    /// </summary>
    public void SignInAnonymously()
    {
        FullScreen(true, LocalizationManager.Instance.Text("signingIn"), 3);
        SetMenu(SignMenuState.Signing);
        if (auth is null)
        {
            if (!checkAnswered && World.GetService<CloudApp>() is not null)
            {
                guestSignInWaiting = true;
                return;
            }
            GuestSignInUnavailable();
            return;
        }
        GuestSession.SignInAsync(auth).ContinueWithOnMainThread(World.MainThread, task =>
        {
            // Cancellation is handled first because a cancelled task carries no exception, and the
            // faulted branch reads task.Exception.
            if (task.IsCanceled)
            {
                NLog.Error("SignInAnonymouslyAsync was canceled.");
                SetMenu(SignMenuState.Error);
                FullScreen(false, "", 0);
                return;
            }
            if (task.IsFaulted)
            {
                NLog.Error("SignInAnonymouslyAsync encountered an error: " + task.Exception!.GetBaseException().Message);
                SetMenu(SignMenuState.Error);
                FullScreen(false, "", 0);
                return;
            }
            OnGuestSignedIn(((Task<CloudUser>)task).Result);
        });
    }

    public void Logout_Click()
    {
        SetMenu(SignMenuState.Signing);
        FullScreen(true, LocalizationManager.Instance.Text("signingOut"), 3);
        // Read before any work starts and handed to FinishLogout, which overwrites the preference
        // but still needs to know which provider to leave.
        var logged = GamePrefs.GetInt(Utils.LOGGED);
        var records = FirebaseManager.Instance;
        // A guest's record is deleted, while every other kind of sign-in has its data saved. A
        // guest without a user has nothing to delete, so a completed task stands in and the
        // log-out still goes on. The continuation ignores the task's outcome, so a failed delete
        // or save does not keep the player signed in.
        var cloudWork = logged == Utils.Anonymous
            ? (user is null ? Task.CompletedTask : records.RemoveUser(user.UserId))
            : records.SaveDataNow();
        // the delete or save still needs this session's token: sign out once it is done
        cloudWork.ContinueWithOnMainThread(World.MainThread, _ => FinishLogout(logged));
    }

    public void SendVerifcationEmail()
    {
        if (auth?.CurrentUser is null)
        {
            return;
        }
        auth.SendEmailVerificationAsync().ContinueWithOnMainThread(World.MainThread, task =>
        {
            if (task.IsCanceled)
            {
                NLog.Error("SendEmailVerificationAsync was canceled.");
            }
            else if (task.IsFaulted)
            {
                NLog.Error("SendEmailVerificationAsync encountered an error: " + task.Exception!.GetBaseException().Message);
            }
            else
            {
                NLog.Log("Email sent successfully.");
            }
        });
    }

    /// <summary>
    /// A start check of a provider that found nobody signed in with it: offers the sign-in buttons, unless another
    /// sign-in is being restored or has already succeeded.
    /// </summary>
    public void ShowSignedOutUnlessSigningIn()
    {
        // Current is null before the first SignedInState call, which passes this test, so the
        // first provider that finds nobody can open the sign-in buttons.
        if (user is null && menuStates?.Current is not (SignMenuState.Success or SignMenuState.Signing))
        {
            SetMenu(SignMenuState.LogOut);
        }
    }

    /// <summary>Shows the picture at the address as the profile image; an empty address shows the default picture.</summary>
    public void LoadProfilePicture(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            UserDataManager.Instance.SetProfileImage(defaultSprite);
            return;
        }
        WebPicture.GetAsync(address).ContinueWithOnMainThread(World.MainThread, task =>
        {
            // Result is read without a fault check because WebPicture.GetAsync returns bad
            // addresses, HTTP errors and timeouts as error text. On an error the profile image
            // stays as it was.
            var answer = ((Task<WebPictureResult>)task).Result;
            if (answer.Picture is { } picture)
            {
                UserDataManager.Instance.SetProfileImage(picture);
            }
            else
            {
                NLog.Log(answer.Error ?? "");
            }
        });
    }

    /// <summary>
    /// Order matters: auth is assigned before CheckSignInState, which hands it to the provider
    /// components and may start a guest sign-in that needs it.
    /// </summary>
    private void InitializeFirebase(CloudApp cloud)
    {
        FirebaseManager.Instance.InitializeFirebaseDB();
        var situations = Situations();
        situations?.InitializeDB();
        auth = cloud.Auth;
        // Decided before CheckSignInState so that a guest is signed in once. With LOGGED at 5
        // (Anonymous) and a waiting press, CheckSignInState already signs in and this is false;
        // with LOGGED at 0 and a waiting press it is true, and the sign-in follows below.
        var signInAsked = guestSignInWaiting && GamePrefs.GetInt(Utils.LOGGED) != Utils.Anonymous;
        guestSignInWaiting = false;
        CheckSignInState();
        if (signInAsked)
        {
            SignInAnonymously();
        }
        cloudMessages?.InitializeCloudMess();
        if (situations is not null)
        {
            StartCoroutine(situations.GetAllValidSituations());
        }
        IsInitialized = true;
    }

    /// <summary>
    /// Clears the shown user data, then lets each kind of sign-in try to resume. A stored guest is
    /// resumed here directly; the provider components decide for themselves from the auth they are
    /// given.
    /// </summary>
    private void CheckSignInState()
    {
        UserDataManager.Instance.ResetUserData();
        var logged = GamePrefs.GetInt(Utils.LOGGED);
        if (logged == Utils.Anonymous)
        {
            SignInAnonymously();
            // Replaces the Signing state that SignInAnonymously has just set. While the state is
            // Success, ShowSignedOutUnlessSigningIn leaves the panel alone; a failed sign-in later
            // moves it to Error.
            SetMenu(SignMenuState.Success);
        }
        if (facebookSign is not null)
        {
            // Assigned before InitCallback, so the component already holds auth when its check
            // begins.
            facebookSign.auth = auth;
            facebookSign.InitCallback(true);
        }
        googleSign?.GooleStartCheck(auth!);
        appleSign?.AppleStartCheck(auth!);
        // Tells a stored code from a missing one, which the value read above does not show.
        if (GamePrefs.Has(Utils.LOGGED))
        {
            NLog.Log("logged " + logged.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// user is set first because cloud reads and writes check it, and the two FirebaseManager calls
    /// follow directly. Storing Anonymous under LOGGED is what makes the next start resume this
    /// guest in CheckSignInState.
    /// </summary>
    private void OnGuestSignedIn(CloudUser signedIn)
    {
        user = signedIn;
        var displayName = signedIn.DisplayName ?? "";
        FirebaseManager.Instance.UpdateUsernameDatabaseVal(displayName);
        FirebaseManager.Instance.LoadData();
        NLog.Log(string.Format(CultureInfo.InvariantCulture, "User signed in successfully: {0} ({1})", displayName, signedIn.UserId));
        GamePrefs.SetInt(Utils.LOGGED, Utils.Anonymous);
        GamePrefs.Store.Save();
        SetMenu(SignMenuState.Success);
        FullScreen(false, "", 0);
        GamePrefs.SetString(Utils.DisplayNameKey, displayName);
        GamePrefs.SetString(Utils.DisplayEmailKey, signedIn.Email ?? "");
        if (!string.IsNullOrEmpty(signedIn.PhotoUrl))
        {
            LoadProfilePicture(signedIn.PhotoUrl);
        }
    }

    /// <summary>
    /// Ends the session locally after the cloud work has finished. The order is auth and user
    /// first, then the providers, then the stored code and the UI.
    /// </summary>
    private void FinishLogout(int logged)
    {
        auth?.SignOut();
        user = null;
        // a kept Facebook token must never outlive a log-out, whichever sign-in it was
        facebookSign?.FacebookLogOut();
        // Utils has no code for Apple, so an Apple sign-in is recognised by its stored user id
        // instead, and only when the session was not a Google one.
        if (logged == Utils.Google)
        {
            googleSign?.SignOutFromGoogle();
        }
        else if (GamePrefs.Has(Utils.AppleUserIdKey))
        {
            appleSign?.LogOut();
        }
        FullScreen(true, LocalizationManager.Instance.Text("signedOut"), 2);
        // With NONE stored, the next start does not enter the guest branch of CheckSignInState.
        GamePrefs.SetInt(Utils.LOGGED, Utils.NONE);
        GamePrefs.Store.Save();
        UserDataManager.Instance.ResetUserData();
        UserDataManager.Instance.SetProfileImage(defaultSprite);
        SetMenu(SignMenuState.LogOut);
        NLog.Log("Log Out...");
    }

    private void GuestSignInUnavailable()
    {
        NLog.Error("SignInAnonymouslyAsync encountered an error: the backend is not available");
        SetMenu(SignMenuState.Error);
        FullScreen(false, "", 0);
    }

    private void DependenciesMissing(DependencyCheckResult result)
    {
        // Answers a guest press made during the check; without this the panel would stay in
        // Signing with its buttons disabled.
        if (guestSignInWaiting)
        {
            guestSignInWaiting = false;
            GuestSignInUnavailable();
        }
        NLog.Error("Could not resolve all Firebase dependencies: " + result.Status + " > ERR");
        if (result.Reason is { } reason)
        {
            NLog.Log(reason);
        }
    }

    /// <summary>
    /// Inactive objects are searched too, so a manager on a hidden menu is found. A failed search
    /// leaves the field null, and the next call searches again.
    /// </summary>
    private AddSituationManager? Situations() => addSituation ??= World.FindObjectOfType<AddSituationManager>(includeInactive: true);

    private void SetMenu(SignMenuState state) => menuStates?.SignedInState(state);

    private static void FullScreen(bool state, string text, float seconds)
    {
        // Does nothing when the scene holds no MainUiUtils. The scene search, which also covers
        // inactive objects, runs only while HasInstance is false.
        if (MainUiUtils.HasInstance || Zanfaro.Engine.Core.World.Current.FindObjectOfType<MainUiUtils>(includeInactive: true) is not null)
        {
            MainUiUtils.Instance.ShowFullScreenInfo(state, text, seconds);
        }
    }
}
