using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Engine.Threading;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Providers;

/// <summary>
/// Google sign-in: the player signs in at Google in the system browser and the ID token goes to the backend.
/// The next start restores the sign-in from the backend session kept for it.
/// </summary>
public sealed class SignInWithGoogle : Component
{
    private const string LogPrefix = "Google Sign In: ";
    private const string GoogleProviderId = "google.com";

    /// <summary>The permissions asked for at Google: an ID token with the e-mail and the profile.</summary>
    public const string Scope = "openid email profile";

    public string webClientId = "";
    public CloudAuth? auth;
    public GoogleSignInConfiguration? configuration;

    /// <summary>How long the player has in the browser before the sign-in counts as cancelled.</summary>
    public float browserTimeoutSeconds = 300f;

    /// <summary>The menu's hint and cancel button while the browser is open.</summary>
    public BrowserSignInWait? browserWait;

    private readonly PendingBrowserSignIn browser = new();

    public void GooleStartCheck(CloudAuth firebaseAuth)
    {
        auth = firebaseAuth;
        configuration = new GoogleSignInConfiguration(webClientId, UseGameSignIn: false, RequestEmail: true, RequestIdToken: true);
        if (GamePrefs.GetInt(Utils.LOGGED) == Utils.Google)
        {
            OnSignInSilently();
        }
    }

    public void SignInWithGoogleStart()
    {
        if (!ProviderNotice.Settings(World).Google.IsConfigured)
        {
            ProviderNotice.NotConfigured("Google");
            return;
        }
        if (browser.IsRunning)
        {
            return;
        }
        ProviderSignedIn.Signing("signingIn", 3);
        NLog.Log(LogPrefix + "Calling SignIn");
        browser.Start(World, ProviderNotice.Settings(World).Google, Scope, browserTimeoutSeconds, OnBrowserAnswer);
        browserWait?.Show(browser.Stop);
    }

    protected override void OnDestroy() => browser.Stop();

    protected override void OnApplicationQuit() => browser.Stop();

    private void OnBrowserAnswer(BrowserSignInResult answer)
    {
        browserWait?.Hide();
        ShowSigningIn("signingIn", 3);
        switch (answer.Outcome)
        {
            case BrowserSignInOutcome.Cancelled:
                NLog.Log(LogPrefix + "Canceled (" + answer.Reason + ")");
                ProviderSignedIn.Failed(LocalizationManager.Instance.Text("providerCanceled"));
                return;
            case BrowserSignInOutcome.Failed:
                var line = "Got Error: " + answer.Reason;
                NLog.Log(LogPrefix + line);
                ProviderSignedIn.Failed(line);
                return;
        }
        SignInWithBackend(answer.IdToken!, answer.Nonce);
    }

    /// <summary>Hands Google's ID token to the backend, which checks it against Google's keys, our client id and the nonce.</summary>
    private void SignInWithBackend(string idToken, string? nonce)
    {
        ShowSigningIn("providerSigningInFinal", 0);
        if (auth is null)
        {
            RestoreFailed("Got Unexpected Exception?!? the backend is not available");
            return;
        }
        auth.SignInWithCredentialAsync(AuthCredential.FromIdToken(GoogleProviderId, idToken, nonce)).ContinueWithOnMainThread(World.MainThread, task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                var error = task.Exception?.GetBaseException();
                var line = "\nError code = " + (error is CloudAuthException refused ? refused.Code : "canceled") + " Message = " + error?.Message;
                NLog.Log(LogPrefix + line);
                ProviderSignedIn.Failed(line);
                return;
            }
            var user = ((Task<CloudUser>)task).Result;
            NLog.Log(LogPrefix + "Welcome: " + user.DisplayName + "!");
            NLog.Log(LogPrefix + "Email = " + user.Email);
            GamePrefs.SetString(Utils.DisplayNameKey, user.DisplayName ?? "");
            GamePrefs.SetString(Utils.DisplayEmailKey, user.Email ?? "");
            if (string.IsNullOrEmpty(user.PhotoUrl))
            {
                NLog.Log(LogPrefix + "Use imageUrl not from Firebase");
            }
            ProviderSignedIn.Complete(user, Utils.Google, user.PhotoUrl);
            NLog.Log(LogPrefix + "Sign In Successful.");
        });
    }

    private static void ShowSigningIn(string textId, float seconds)
    {
        if (MainUiUtils.HasInstance)
        {
            MainUiUtils.Instance.ShowFullScreenInfo(true, LocalizationManager.Instance.Text(textId), seconds);
        }
    }

    /// <summary>
    /// Restores the Google sign-in of an earlier run from the backend session kept for it. The menu stays
    /// <see cref="SignMenuState.Signing"/> until the backend answers, and any failure ends in the error state.
    /// </summary>
    public void OnSignInSilently()
    {
        ProviderSignedIn.Signing("providerSigningIn", 3);
        NLog.Log(LogPrefix + "Calling SignIn Silently");
        if (auth is null)
        {
            RestoreFailed("Got Unexpected Exception?!? the backend is not available");
            return;
        }
        var restoring = auth.CurrentUser is { } current ? Task.FromResult<CloudUser?>(current) : auth.RestoreSessionAsync();
        restoring.ContinueWithOnMainThread(World.MainThread, task =>
        {
            if (task.IsCanceled)
            {
                RestoreFailed("Canceled");
                return;
            }
            if (task.IsFaulted)
            {
                RestoreFailed("Got Unexpected Exception?!?" + task.Exception!.GetBaseException().Message);
                return;
            }
            if (((Task<CloudUser?>)task).Result is not { ProviderId: GoogleProviderId } user)
            {
                RestoreFailed("Got Error: no kept Google session");
                return;
            }
            NLog.Log(LogPrefix + "Welcome: " + user.DisplayName + "!");
            ProviderSignedIn.Complete(user, Utils.Google, user.PhotoUrl);
            NLog.Log(LogPrefix + "Sign In Successful.");
        });
    }

    private static void RestoreFailed(string line)
    {
        NLog.Log(LogPrefix + line);
        ProviderSignedIn.Failed(LocalizationManager.Instance.Text("providerSignInFailed"));
    }

    public void SignOutFromGoogle()
    {
        NLog.Log(LogPrefix + "Calling SignOut");
        GamePrefs.SetInt(Utils.LOGGED, Utils.NONE);
        GamePrefs.Store.Save();
    }

    public void OnDisconnect() => NLog.Log(LogPrefix + "Calling Disconnect");
}

/// <summary>The request settings of a Google sign-in.</summary>
public sealed record GoogleSignInConfiguration(string WebClientId, bool UseGameSignIn, bool RequestEmail, bool RequestIdToken);
