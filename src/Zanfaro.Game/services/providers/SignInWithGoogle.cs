using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Providers;

/// <summary>Google sign-in. No Google client is wired into this build yet; the restore runs only after a Google sign-in.</summary>
public sealed class SignInWithGoogle : Component
{
    private const string LogPrefix = "Google Sign In: ";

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

    public void SignInWithGoogleStart() => ProviderNotice.NotAvailableYet();

    public void OnSignInSilently()
    {
        NLog.Log(LogPrefix + "Calling SignIn Silently");
        ProviderNotice.NotAvailableYet();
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
