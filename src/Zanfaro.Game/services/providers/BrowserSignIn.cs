using System.Buffers.Text;
using System.Security.Cryptography;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.Jwk;
using Duende.IdentityModel.OidcClient;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Game.Services.Providers;

/// <summary>
/// A provider sign-in in the system browser, as a native app does it: an authorization code with PKCE and
/// <c>state</c>, sent back to a loopback address that takes one answer and then closes; the code is exchanged at
/// the provider's token address. The app does not trust the tokens it gets: the backend checks them.
/// </summary>
public static class BrowserSignIn
{
    public const string RedirectPath = "/signin";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(5);

    private const string AnswerPage = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Zanfaro</title></head>"
        + "<body style=\"font-family:sans-serif;text-align:center;margin-top:4em\"><h1>Zanfaro</h1>"
        + "<p>The game has the answer of the sign-in. You can close this tab and go back to the game.</p></body></html>";

    /// <param name="scope">The permissions asked for, separated by spaces; with "openid" an ID token is required.</param>
    /// <param name="openBrowser">Opens the provider's authorize address in the system browser.</param>
    /// <param name="timeout">How long the player has in the browser before the sign-in counts as cancelled.</param>
    public static async Task<BrowserSignInResult> RunAsync(ProviderClientSettings settings, string scope, Func<string, UrlOpenResult> openBrowser, TimeSpan timeout, CancellationToken cancellationToken)
    {
        using var listener = LoopbackRedirectListener.Start(RedirectPath, AnswerPage);
        var wantsIdToken = scope.Split(' ').Contains("openid");
        var nonce = wantsIdToken ? Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(24)) : null;
        var client = new OidcClient(Options(settings, scope, listener.RedirectUri));
        try
        {
            var request = await client.PrepareLoginAsync(nonce is null ? new Parameters() : new Parameters { { "nonce", nonce } }, cancellationToken).ConfigureAwait(false);
            var opened = openBrowser(request.StartUrl);
            if (opened.Status != UrlOpenStatus.Opened)
            {
                return BrowserSignInResult.Failed("the browser could not be opened: " + opened.Message);
            }
            var answer = await listener.WaitForAnswerAsync(timeout, cancellationToken).ConfigureAwait(false);
            if (answer is null)
            {
                return BrowserSignInResult.Cancelled(cancellationToken.IsCancellationRequested ? "the sign-in was stopped" : "no answer from the browser in time");
            }
            var result = await client.ProcessResponseAsync(answer, request, cancellationToken: cancellationToken).ConfigureAwait(false);
            if (result.IsError)
            {
                var reason = Shorten(result.Error + (string.IsNullOrEmpty(result.ErrorDescription) ? "" : ": " + result.ErrorDescription));
                return result.Error == "access_denied" ? BrowserSignInResult.Cancelled(reason) : BrowserSignInResult.Failed(reason);
            }
            if (wantsIdToken ? string.IsNullOrEmpty(result.IdentityToken) : string.IsNullOrEmpty(result.AccessToken))
            {
                return BrowserSignInResult.Failed("the provider's answer holds no token");
            }
            return new BrowserSignInResult(BrowserSignInOutcome.SignedIn, result.IdentityToken, result.AccessToken, nonce, "");
        }
        catch (OperationCanceledException)
        {
            return BrowserSignInResult.Cancelled("the sign-in was stopped");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or FormatException)
        {
            return BrowserSignInResult.Failed(Shorten(e.Message));
        }
    }

    private static OidcClientOptions Options(ProviderClientSettings settings, string scope, string redirectUri) => new()
    {
        ClientId = settings.ClientId,
        ClientSecret = settings.ClientSecret.Length > 0 ? settings.ClientSecret : null,
        Scope = scope,
        RedirectUri = redirectUri,
        LoadProfile = false,
        DisablePushedAuthorization = true,
        // the backend checks signature, issuer, audience, lifetime and nonce against the provider's keys
        IdentityTokenValidator = new NoValidationIdentityTokenValidator(),
        ProviderInformation = new ProviderInformation
        {
            IssuerName = new Uri(settings.AuthorizeUrl).GetLeftPart(UriPartial.Authority),
            AuthorizeEndpoint = settings.AuthorizeUrl,
            TokenEndpoint = settings.TokenUrl,
            KeySet = new JsonWebKeySet(),
        },
    };

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
