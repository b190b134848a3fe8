using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Storage;
using Zanfaro.Engine.Threading;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Providers;

/// <summary>
/// Facebook sign-in: the player logs in at Facebook in the system browser and the access token goes to the
/// backend, which proves it was issued to our app. The desktop has no Facebook client that keeps its own login,
/// so the access token of the last Facebook sign-in is kept in the credential store and restores the sign-in at the next start while
/// "LOGGED" says Facebook; every log-out deletes it.
/// </summary>
public sealed class SignInWithFacebook : Component
{
    /// <summary>Name of the kept access token in the credential store.</summary>
    public const string TokenCredentialName = "FacebookAccesToken";

    /// <summary>The read permissions asked for at Facebook, in this order.</summary>
    public const string Scope = "gaming_profile public_profile email gaming_user_picture user_friends";

    public CloudAuth? auth;
    public string? imageUrl;

    /// <summary>How long the player has in the browser before the login counts as cancelled.</summary>
    public float browserTimeoutSeconds = 300f;

    /// <summary>The menu's hint and cancel button while the browser is open.</summary>
    public BrowserSignInWait? browserWait;

    private readonly PendingBrowserSignIn browser = new();

    public void FacebookStartCheck(CloudAuth firebaseAuth)
    {
        auth = firebaseAuth;
        InitCallback(true);
    }

    public void InitCallback(bool checkLogin)
    {
        NLog.Log("FB Init done.");
        if (auth is not null && checkLogin && GamePrefs.GetInt(Utils.LOGGED) == Utils.Facebook && StoredToken() is { } token)
        {
            FacebookAuth(token);
            return;
        }
        NLog.Log("FB User is not loged");
        if (FirebaseDependencyCheck.HasInstance)
        {
            FirebaseDependencyCheck.Instance.ShowSignedOutUnlessSigningIn();
        }
    }

    public void FacebookSignIn_Click()
    {
        if (!ProviderNotice.Settings(World).Facebook.IsConfigured)
        {
            ProviderNotice.NotConfigured("Facebook");
            return;
        }
        if (browser.IsRunning)
        {
            return;
        }
        ProviderSignedIn.Signing("providerSigningIn", 3);
        browser.Start(World, ProviderNotice.Settings(World).Facebook, Scope, browserTimeoutSeconds, OnBrowserAnswer);
        browserWait?.Show(browser.Stop);
    }

    protected override void OnDestroy() => browser.Stop();

    protected override void OnApplicationQuit() => browser.Stop();

    private void OnBrowserAnswer(BrowserSignInResult answer)
    {
        browserWait?.Hide();
        if (answer.Outcome != BrowserSignInOutcome.SignedIn)
        {
            var cancelled = answer.Outcome == BrowserSignInOutcome.Cancelled;
            NLog.Log((cancelled ? "User cancelled login" : "FB login failed") + " (" + answer.Reason + ")");
            // a login that failed is not reported to the player as one they cancelled
            ProviderSignedIn.Failed(LocalizationManager.Instance.Text(cancelled ? "providerUserCancelled" : "providerSignInFailed"));
            return;
        }
        NLog.Log("FB Logged In.");
        ProviderSignedIn.Signing("signingIn", 3);
        NLog.Log("Start Firebase Auth");
        StoreToken(answer.AccessToken!);
        FacebookAuth(answer.AccessToken!);
    }

    public void FacebookAuth(string accessToken)
    {
        ProviderSignedIn.Signing("providerSigningInFinal", 2);
        if (auth is null)
        {
            NLog.Log("SignInWithCredentialAsync encountered an error: the backend is not available ERR");
            ProviderSignedIn.Failed(null);
            return;
        }
        auth.SignInWithCredentialAsync(AuthCredential.Facebook(accessToken)).ContinueWithOnMainThread(World.MainThread, task =>
        {
            if (task.IsCanceled)
            {
                NLog.Log("SignInWithCredentialAsync was canceled.ERR");
                ProviderSignedIn.Failed(null);
                return;
            }
            if (task.IsFaulted)
            {
                var error = task.Exception!.GetBaseException();
                NLog.Log("SignInWithCredentialAsync encountered an error: " + error.Message + "ERR");
                if (error is CloudAuthException { Code: not CloudAuthException.NetworkRequestFailed })
                {
                    // the backend refused the token: it would only be refused again at every start
                    ForgetStoredToken();
                }
                ProviderSignedIn.Failed(LocalizationManager.Instance.Text("providerSignInFailed"));
                return;
            }
            var user = ((Task<CloudUser>)task).Result;
            var picture = user.PhotoUrl;
            if (string.IsNullOrEmpty(picture))
            {
                NLog.Log("Use imageUrl not from Firebase");
                picture = imageUrl;
            }
            ProviderSignedIn.Complete(user, Utils.Facebook, picture);
        });
    }

    /// <summary>Keeps the access token of a Facebook login for the next start.</summary>
    public void StoreToken(string accessToken) => World.GetService<ICredentialStore>()?.Save(TokenCredentialName, accessToken);

    /// <summary>Deletes the kept access token; every log-out does this, whichever way the player had signed in.</summary>
    public void ForgetStoredToken() => World.GetService<ICredentialStore>()?.Delete(TokenCredentialName);

    /// <summary>Logs out of Facebook: the kept token is deleted so the next start does not sign in again.</summary>
    public void FacebookLogOut() => ForgetStoredToken();

    private string? StoredToken() =>
        World.GetService<ICredentialStore>() is { } store && store.TryLoad(TokenCredentialName, out var token) && token.Length > 0 ? token : null;
}
