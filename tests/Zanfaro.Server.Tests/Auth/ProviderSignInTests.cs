/*
 * Signs in through signInWithIdp with tokens minted by local test issuers instead of real identity
 * providers. Before each test InitializeAsync starts a server whose provider options hold the
 * public keys of those issuers. A test mints a token, packs it into a form-encoded postBody and
 * sends it with SignInAsync, then reads the status and the JSON answer. Tokens are stamped with
 * the server's own clock, so both sides agree on what has expired.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Auth;

public sealed class ProviderSignInTests : IAsyncLifetime
{
    private const string GoogleAudience = "zanfaro-google-client";
    private readonly TestIssuer google = new("https://accounts.test-google.example");
    private readonly TestIssuer facebook = new("https://www.test-facebook.example");
    /// <summary>
    /// Claims the same issuer address as google but is a separate instance with its own key, so its
    /// tokens look right until the signature is checked.
    /// </summary>
    private readonly TestIssuer stranger = new("https://accounts.test-google.example");
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        server = await RunningServer.StartAsync(o =>
        {
            o.Auth.Providers["google.com"] = new IdentityProviderOptions { Issuers = [google.Issuer], Audiences = [GoogleAudience], Jwks = google.Jwks() };
            // Shares issuer and keys with google.com, which leaves the audience as the difference
            // between tokens for the two providers.
            o.Auth.Providers["apple.com"] = new IdentityProviderOptions { Issuers = [google.Issuer], Audiences = ["zanfaro-apple"], Jwks = google.Jwks() };
            // A provider whose access tokens are JWTs signed with its configured keys.
            o.Auth.Providers["facebook.com"] = new IdentityProviderOptions { Issuers = [facebook.Issuer], Audiences = ["zanfaro-facebook"], Jwks = facebook.Jwks() };
            // A provider with neither keys nor a verifier: nothing it sends can be checked.
            o.Auth.Providers["unverifiable.example"] = new IdentityProviderOptions { Issuers = ["x"], Audiences = ["y"] };
        });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        google.Dispose();
        facebook.Dispose();
        stranger.Dispose();
    }

    /// <summary>
    /// The postBody is a form-encoded string inside the JSON request. Callers join tokens into it
    /// unescaped, which works because a JWT holds only letters, digits, dots, hyphens and
    /// underscores.
    /// </summary>
    private Task<(int Status, JsonObject Body)> SignInAsync(string postBody) =>
        server.AuthAsync("signInWithIdp", new JsonObject { ["postBody"] = postBody, ["requestUri"] = "http://localhost", ["returnSecureToken"] = true });

    private string GoogleToken(string subject, IDictionary<string, object?>? claims = null) =>
        google.Token(GoogleAudience, subject, server.Clock.GetUtcNow(), claims);

    [Fact]
    public async Task FirstSignInCreatesTheAccountAndTheNextFindsIt()
    {
        var claims = new Dictionary<string, object?> { ["email"] = "Gina@Example.com", ["email_verified"] = true, ["name"] = "Gina", ["picture"] = "https://pictures.example/gina.png" };
        var (status, first) = await SignInAsync("id_token=" + GoogleToken("google-sub-1", claims) + "&providerId=google.com");
        Assert.Equal(200, status);
        Assert.True((bool)first["isNewUser"]!);
        Assert.Equal("google.com", (string?)first["providerId"]);
        Assert.Equal("google-sub-1", (string?)first["federatedId"]);
        Assert.Equal("gina@example.com", (string?)first["email"]);
        Assert.Equal("Gina", (string?)first["displayName"]);
        Assert.Equal("https://pictures.example/gina.png", (string?)first["photoUrl"]);
        Assert.True((bool)first["emailVerified"]!);
        // The returned idToken is the server's own, not the provider's, so the server's verifier
        // must accept it and name the provider in it.
        var identity = server.Service<IIdTokenVerifier>().Verify((string)first["idToken"]!).Identity!;
        Assert.Equal("google.com", identity.Provider);

        // This token has no e-mail or name claims, so the account can only be found again by
        // provider and subject.
        var (_, second) = await SignInAsync("id_token=" + GoogleToken("google-sub-1") + "&providerId=google.com");
        Assert.False((bool)second["isNewUser"]!);
        Assert.Equal((string?)first["localId"], (string?)second["localId"]);
    }

    [Fact]
    public async Task AVerifiedProviderAddressJoinsTheExistingPasswordAccount()
    {
        // The password account comes first. The provider sign-in must then return its localId
        // rather than create a second account.
        var (_, signUp) = await server.AuthAsync("signUp", new JsonObject { ["email"] = "both@example.com", ["password"] = "secret-pass" });
        var claims = new Dictionary<string, object?> { ["email"] = "both@example.com", ["email_verified"] = true };
        var (_, linked) = await SignInAsync("id_token=" + GoogleToken("google-sub-both", claims) + "&providerId=google.com");
        Assert.Equal((string?)signUp["localId"], (string?)linked["localId"]);

        // A new subject has no link to fall back on, and an unverified address proves nothing
        // about its owner. Joining here would open the account to whoever enters that address at
        // the provider.
        var unverified = new Dictionary<string, object?> { ["email"] = "both@example.com", ["email_verified"] = false };
        var (_, refused) = await SignInAsync("id_token=" + GoogleToken("google-sub-other", unverified) + "&providerId=google.com");
        Assert.Equal("EMAIL_EXISTS", (string?)refused["error"]!["message"]);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test. The last one has no arm of its own and
    /// lands in the default, so a new name needs its own arm or it would repeat the nonce case.
    /// </summary>
    public static TheoryData<string> BadTokens => new()
    {
        "wrong-audience", "wrong-issuer", "other-key", "expired", "garbled", "no-token", "unconfigured-provider", "unverifiable-provider", "apple-nonce-mismatch",
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task UnverifiableTokensAreRefused(string fault)
    {
        var now = server.Clock.GetUtcNow();
        // The wrong-issuer token comes from facebook, so its signing key differs from google's as
        // well. In the default arm the token itself is good, but it holds the hash of raw-nonce
        // while the request sends other-nonce.
        var postBody = fault switch
        {
            "wrong-audience" => "id_token=" + google.Token("someone-else", "s", now) + "&providerId=google.com",
            "wrong-issuer" => "id_token=" + facebook.Token(GoogleAudience, "s", now) + "&providerId=google.com",
            "other-key" => "id_token=" + stranger.Token(GoogleAudience, "s", now) + "&providerId=google.com",
            "expired" => "id_token=" + google.Token(GoogleAudience, "s", now.AddHours(-3)) + "&providerId=google.com",
            "garbled" => "id_token=not.a.token&providerId=google.com",
            "no-token" => "providerId=google.com",
            "unconfigured-provider" => "id_token=" + google.Token(GoogleAudience, "s", now) + "&providerId=twitter.com",
            "unverifiable-provider" => "access_token=opaque-token&providerId=unverifiable.example",
            _ => "id_token=" + google.Token("zanfaro-apple", "s", now, new Dictionary<string, object?> { ["nonce"] = Sha256("raw-nonce") }) + "&nonce=other-nonce&providerId=apple.com",
        };
        var (status, body) = await SignInAsync(postBody);
        Assert.Equal(400, status);
        Assert.StartsWith("INVALID_IDP_RESPONSE", (string?)body["error"]!["message"]);
    }

    [Fact]
    public async Task AppleTokensCarryingTheHashedNonceAreAccepted()
    {
        // The token carries the SHA-256 of the nonce and the request carries the raw value, so the
        // server has to hash the latter before comparing.
        var token = google.Token("zanfaro-apple", "apple-sub", server.Clock.GetUtcNow(), new Dictionary<string, object?> { ["nonce"] = Sha256("raw-nonce") });
        var (status, body) = await SignInAsync("id_token=" + token + "&nonce=raw-nonce&providerId=apple.com");
        Assert.Equal(200, status);
        Assert.Equal("apple.com", (string?)body["providerId"]);
    }

    [Fact]
    public async Task AccessTokensAreAcceptedOnlyWhenTheProviderSignedThem()
    {
        var token = facebook.Token("zanfaro-facebook", "fb-42", server.Clock.GetUtcNow(), new Dictionary<string, object?> { ["name"] = "Fabian" });
        var (status, body) = await SignInAsync("access_token=" + token + "&providerId=facebook.com");
        Assert.Equal(200, status);
        Assert.Equal("fb-42", (string?)body["federatedId"]);
        Assert.Equal("Fabian", (string?)body["displayName"]);

        // Repeats the audience and subject of the accepted token, but stranger signs with its own
        // key and names the google issuer, so facebook.com must refuse it.
        var forged = stranger.Token("zanfaro-facebook", "fb-42", server.Clock.GetUtcNow());
        var (refused, _) = await SignInAsync("access_token=" + forged + "&providerId=facebook.com");
        Assert.Equal(400, refused);
    }

    /// <summary>
    /// Gives 64 lower-case hex digits; letter case matters if the nonce is compared as plain text.
    /// </summary>
    private static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
