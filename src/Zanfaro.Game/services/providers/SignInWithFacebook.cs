using Zanfaro.Cloud.Auth;
using Zanfaro.Engine.Core;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Providers;

/// <summary>
/// Facebook sign-in. No Facebook client is wired into this build yet, so Facebook never reports a logged-in user:
/// the start check leaves the menu to the other sign-ins and the button tells the player it is coming.
/// </summary>
public sealed class SignInWithFacebook : Component
{
    public CloudAuth? auth;
    public string? imageUrl;

    public void FacebookStartCheck(CloudAuth firebaseAuth)
    {
        auth = firebaseAuth;
        InitCallback(true);
    }

    public void InitCallback(bool checkLogin)
    {
        NLog.Log("FB Init done.");
        NLog.Log("FB User is not loged");
        if (FirebaseDependencyCheck.HasInstance)
        {
            FirebaseDependencyCheck.Instance.ShowSignedOutUnlessSigningIn();
        }
    }

    public void FacebookSignIn_Click() => ProviderNotice.NotAvailableYet();

    public void FacebookAuth(string accessToken) => ProviderNotice.NotAvailableYet();

    /// <summary>Logs out of Facebook Login; without a Facebook client there is nobody to log out.</summary>
    public void FacebookLogOut()
    {
    }
}
