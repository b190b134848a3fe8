/*
 * Enters the local identity provider into the server's options under the names google.com and
 * facebook.com, replacing entries already there.
 */
using Zanfaro.LocalIdentity;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>The test server's settings that trust the local identity provider, as an operator would write them.</summary>
internal static class TrustedProviders
{
    public static void Trust(this ServerOptions options, LocalIdentityProvider providers)
    {
        // Google tokens are checked against signing keys that the server fetches from JwksUrl.
        options.Auth.Providers["google.com"] = new IdentityProviderOptions
        {
            Issuers = [LocalIdentityProvider.GoogleIssuer],
            Audiences = [LocalIdentityProvider.GoogleClientId],
            JwksUrl = providers.JwksUrl,
        };
        // Facebook tokens are checked by asking the provider, which is why this entry has two
        // service addresses and the app's own credentials in place of a key address.
        options.Auth.Providers["facebook.com"] = new IdentityProviderOptions
        {
            Issuers = [LocalIdentityProvider.FacebookIssuer],
            Audiences = [LocalIdentityProvider.FacebookAppId],
            UserInfoUrl = providers.UserInfoUrl,
            IntrospectionUrl = providers.IntrospectionUrl,
            AppId = LocalIdentityProvider.FacebookAppId,
            AppSecret = LocalIdentityProvider.FacebookSecret,
        };
    }
}
