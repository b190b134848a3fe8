using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Engine.Threading;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Providers;

/// <summary>Google sign-in. No Google client is wired into this build yet; the restore runs only after a Google sign-in.</summary>
public sealed class SignInWithGoogle : Component
{
    private const string LogPrefix = "Google Sign In: ";
    private const string GoogleProviderId = "google.com";

    public string webClientId = "";
    public CloudAuth? auth;
    public GoogleSignInConfiguration? configuration;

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
        ProviderNotice.NotAvailableYet();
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
