/*
 * Starts a server configured to accept a test issuer as google.com, signs in with a token from
 * that issuer, and checks that its claims become the user's profile.
 */
using Zanfaro.Cloud.Auth;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Cloud.Tests.Auth;

public sealed class ProviderCredentialTests
{
    [Fact]
    public async Task AProviderIdTokenSignsInWithTheProvidersProfile()
    {
        using var google = new TestIssuer("https://accounts.test-google.example");
        // Providers are part of the start-up options, so this test runs its own server instead of
        // a shared one.
        await using var server = await RunningServer.StartAsync(o => o.Auth.Providers["google.com"] = new IdentityProviderOptions
        {
            Issuers = [google.Issuer],
            Audiences = ["client-id"],
            Jwks = google.Jwks(),
        });
        using var app = server.NewApp();
        // The audience matches the configured one, and the time comes from the server's clock so
        // that both agree on the token's validity.
        var token = google.Token("client-id", "g-7", server.Clock.GetUtcNow(), new Dictionary<string, object?> { ["name"] = "Gus", ["email"] = "gus@example.com", ["email_verified"] = true });

        var user = await app.Auth.SignInWithCredentialAsync(AuthCredential.FromIdToken("google.com", token));

        Assert.Equal("google.com", user.ProviderId);
        Assert.Equal("Gus", user.DisplayName);
        Assert.Equal("gus@example.com", user.Email);
        Assert.True(user.IsEmailVerified);
        Assert.False(user.IsAnonymous);
        // The test sets up no facebook.com provider, and the opaque token must be refused.
        var forged = await Assert.ThrowsAsync<CloudAuthException>(() =>
            app.Auth.SignInWithCredentialAsync(AuthCredential.FromAccessToken("facebook.com", "opaque")));
        Assert.Equal("INVALID_IDP_RESPONSE", forged.Code);
    }
}
