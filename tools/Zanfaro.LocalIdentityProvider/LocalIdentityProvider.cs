/*
 * Answers the sign-in requests of both providers from a single HttpListener loop. An authorize
 * request stores a code together with the client id, redirect, challenge and nonce it came with;
 * the token request takes that code out again, checks it against the form, and returns a signed ID
 * token or an opaque access token. Opaque tokens are remembered so that the inspection and profile
 * addresses can look them up. The answer modes and users are read while a request is handled, so a
 * test sets them before the browser or the app asks.
 */
using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Web;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zanfaro.LocalIdentity;

/// <summary>
/// A stand-in Google (OpenID Connect: authorize, token, key set; ID tokens signed with a throw-away RSA key) and
/// Facebook (authorize, token, token inspection and user info for opaque access tokens) on 127.0.0.1. The
/// authorize address sends the browser straight back to the app's loopback address; what it and the token address
/// answer can be set per test.
/// </summary>
public sealed class LocalIdentityProvider : IDisposable
{
    public const string GoogleIssuer = "https://accounts.google.test";
    public const string GoogleClientId = "zanfaro-google-test-client";
    public const string FacebookIssuer = "https://www.facebook.test";
    public const string FacebookAppId = "zanfaro-facebook-test-app";
    public const string FacebookSecret = "facebook-test-secret";

    /// <summary>
    /// Counted from the authorize request and checked at the exchange: a code issued at 12:00:00 is
    /// refused once 12:05:00 has passed.
    /// </summary>
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);

    /// <summary>A profile picture: one red pixel.</summary>
    private static readonly byte[] Picture = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    private readonly RSA key = RSA.Create(2048);
    /// <summary>
    /// Left out of the key set on purpose. Tokens signed with it still carry keyId, so a verifier
    /// finds a key by that id and then fails on the signature.
    /// </summary>
    private readonly RSA foreignKey = RSA.Create(2048);
    private readonly string keyId = Guid.NewGuid().ToString("N");
    private readonly HttpListener listener = new();
    private readonly Task answering;
    /// <summary>
    /// Guards both dictionaries below, since a test can call FacebookToken on its own thread while
    /// the loop answers a request. The counters use interlocked operations instead.
    /// </summary>
    private readonly Lock gate = new();
    private readonly Dictionary<string, KnownToken> facebookTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IssuedCode> codes = new(StringComparer.Ordinal);
    private int authorizeRequests;
    private int tokenRequests;

    /// <param name="port">0 for a free port.</param>
    public LocalIdentityProvider(int port = 0)
    {
        // The listener has to be started before the loop: GetContextAsync throws
        // InvalidOperationException on a stopped listener, which the loop takes as its signal to
        // end.
        Port = port == 0 ? StartOnFreePort(listener) : StartOn(listener, port);
        answering = AnswerAsync();
    }

    public int Port { get; }

    public string Origin => $"http://127.0.0.1:{Port}";

    public string AuthorizeUrl => Origin + "/authorize";

    public string TokenUrl => Origin + "/token";

    public string JwksUrl => Origin + "/jwks";

    public string UserInfoUrl => Origin + "/me";

    public string IntrospectionUrl => Origin + "/debug_token";

    /// <summary>A profile picture the providers can name for their users.</summary>
    public string PictureUrl => Origin + "/picture.png";

    public AuthorizeAnswer Authorize { get; set; } = AuthorizeAnswer.Code;

    public TokenAnswer Token { get; set; } = TokenAnswer.Tokens;

    public ProviderUser GoogleUser { get; set; } = new("g-local-1", "Gwen Local", "gwen@local.test");

    public ProviderUser FacebookUser { get; set; } = new("fb-local-1", "Finn Local", "finn@local.test");

    public int AuthorizeRequests => Volatile.Read(ref authorizeRequests);

    public int TokenRequests => Volatile.Read(ref tokenRequests);

    /// <summary>The app's <c>providers.json</c> for these providers.</summary>
    public JsonObject AppSettings() => new()
    {
        ["Google"] = new JsonObject { ["ClientId"] = GoogleClientId, ["AuthorizeUrl"] = AuthorizeUrl, ["TokenUrl"] = TokenUrl },
        ["Facebook"] = new JsonObject { ["ClientId"] = FacebookAppId, ["AuthorizeUrl"] = AuthorizeUrl, ["TokenUrl"] = TokenUrl },
    };

    /// <summary>The server's <c>Auth:Providers</c> section trusting these providers.</summary>
    public JsonObject ServerProviders() => new()
    {
        ["google.com"] = new JsonObject
        {
            ["Issuers"] = new JsonArray(GoogleIssuer), ["Audiences"] = new JsonArray(GoogleClientId), ["JwksUrl"] = JwksUrl,
        },
        ["facebook.com"] = new JsonObject
        {
            ["Issuers"] = new JsonArray(FacebookIssuer), ["Audiences"] = new JsonArray(FacebookAppId),
            ["UserInfoUrl"] = UserInfoUrl, ["IntrospectionUrl"] = IntrospectionUrl, ["AppId"] = FacebookAppId, ["AppSecret"] = FacebookSecret,
        },
    };

    /// <summary>A new access token for the Facebook user, issued to our app unless another app id is named.</summary>
    public string FacebookToken(string userId, string name, string? appId = null)
    {
        var token = "fb-" + Guid.NewGuid().ToString("N");
        lock (gate)
        {
            // Only the id and name are stored, so the profile address answers with a null email
            // and picture for these tokens.
            facebookTokens[token] = new KnownToken(appId ?? FacebookAppId, new ProviderUser(userId, name));
        }
        return token;
    }

    /// <summary>
    /// Gives a valid token without a browser round trip: right audience, one hour to run, signed
    /// with the published key. A null email or nonce leaves that claim out.
    /// </summary>
    public string GoogleIdToken(string subject, string name, string? email = null, string? nonce = null) =>
        SignedIdToken(new ProviderUser(subject, name, email), GoogleClientId, nonce, DateTimeOffset.UtcNow.AddHours(1), key);

    public string Jwks()
    {
        // Passing false exports the public half only; the modulus and exponent are what a verifier
        // needs.
        var parameters = key.ExportParameters(false);
        return new JsonObject
        {
            ["keys"] = new JsonArray(new JsonObject
            {
                ["kty"] = "RSA", ["use"] = "sig", ["alg"] = "RS256", ["kid"] = keyId,
                ["n"] = Base64UrlEncoder.Encode(parameters.Modulus!), ["e"] = Base64UrlEncoder.Encode(parameters.Exponent!),
            }),
        }.ToJsonString();
    }

    public void Dispose()
    {
        // The order matters. Stopping the listener makes the pending GetContextAsync fail and so
        // ends the loop, and waiting for the loop ensures that no request is still signing when
        // the keys are disposed.
        listener.Stop();
        answering.GetAwaiter().GetResult();
        key.Dispose();
        foreignKey.Dispose();
    }

    private string SignedIdToken(ProviderUser user, string audience, string? nonce, DateTimeOffset expires, RSA signingKey)
    {
        // The issue time is derived from the expiry, which keeps the token one hour long in every
        // mode. An expired token made at 12:00 has exp 11:00 and iat 10:00, so it is consistent in
        // itself and merely too old.
        var payload = new JsonObject
        {
            ["iss"] = GoogleIssuer, ["aud"] = audience, ["sub"] = user.Id, ["name"] = user.Name,
            ["iat"] = expires.AddHours(-1).ToUnixTimeSeconds(), ["exp"] = expires.ToUnixTimeSeconds(),
        };
        // Optional claims are left out when there is no value, so the payload never holds them as
        // JSON null.
        if (user.Email is not null)
        {
            payload["email"] = user.Email;
            payload["email_verified"] = true;
        }
        if (user.Picture is not null)
        {
            payload["picture"] = user.Picture;
        }
        if (nonce is not null)
        {
            payload["nonce"] = nonce;
        }
        var credentials = new SigningCredentials(new RsaSecurityKey(signingKey) { KeyId = keyId }, SecurityAlgorithms.RsaSha256);
        // With default times on, the handler would add the time claims the payload lacks, here nbf
        // set to the present, which for an expired token would lie after its exp.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(payload.ToJsonString(), credentials);
    }

    private async Task AnswerAsync()
    {
        // Stopping the listener surfaces as one of the exceptions caught below. Swallowing them
        // lets the task finish normally, so that Dispose can wait on it without a rethrow.
        try
        {
            while (true)
            {
                // The next request is taken only after the previous response is closed, so
                // handlers do not overlap.
                var context = await listener.GetContextAsync().ConfigureAwait(false);
                var answer = context.Request.Url!.AbsolutePath switch
                {
                    "/authorize" => AuthorizeRequest(context.Request),
                    "/token" => await TokenRequestAsync(context.Request).ConfigureAwait(false),
                    "/jwks" => Answer.Json(200, Jwks()),
                    "/debug_token" => Inspect(context.Request),
                    "/me" => Profile(context.Request),
                    "/picture.png" => new Answer(200, "image/png", Picture),
                    _ => Answer.Json(404, "{}"),
                };
                context.Response.StatusCode = answer.Status;
                context.Response.ContentType = answer.ContentType;
                if (answer.Location is not null)
                {
                    context.Response.RedirectLocation = answer.Location;
                }
                await context.Response.OutputStream.WriteAsync(answer.Body).ConfigureAwait(false);
                context.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private Answer AuthorizeRequest(HttpListenerRequest request)
    {
        // Counted before any check, so refused requests are included.
        Interlocked.Increment(ref authorizeRequests);
        var query = request.QueryString;
        var clientId = query["client_id"];
        var redirect = query["redirect_uri"];
        // An unknown client or an unacceptable redirect is answered with a page, because the
        // browser may not be sent to an address that has not been checked. Later errors go back to
        // the app through the redirect.
        if (clientId is not (GoogleClientId or FacebookAppId))
        {
            return Answer.Page(400, "Unknown client.");
        }
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var redirectUri) || redirectUri.Scheme != Uri.UriSchemeHttp || !IPAddress.TryParse(redirectUri.Host, out var address) || !IPAddress.IsLoopback(address))
        {
            return Answer.Page(400, "The redirect must go to a loopback address.");
        }
        var state = query["state"] ?? "";
        if (query["response_type"] != "code" || query["code_challenge_method"] != "S256" || string.IsNullOrEmpty(query["code_challenge"]))
        {
            return Answer.Redirect(redirect!, $"error=invalid_request&state={Uri.EscapeDataString(state)}");
        }
        // Denied and None return before a code exists. Code and WrongState match no case and go on
        // to issue one.
        switch (Authorize)
        {
            case AuthorizeAnswer.Denied:
                return Answer.Redirect(redirect!, $"error=access_denied&error_description=The+user+denied+the+request&state={Uri.EscapeDataString(state)}");
            case AuthorizeAnswer.None:
                return Answer.Page(200, "Signing in… (this page never goes back to the app)");
        }
        var code = Guid.NewGuid().ToString("N");
        lock (gate)
        {
            codes[code] = new IssuedCode(clientId, redirect!, query["code_challenge"]!, query["nonce"], DateTimeOffset.UtcNow + CodeLifetime);
        }
        // The code stays valid even with a wrong state, so only the app's own comparison can stop
        // the sign-in: "abc" comes back as "not-abc".
        var sentState = Authorize == AuthorizeAnswer.WrongState ? "not-" + state : state;
        return Answer.Redirect(redirect!, $"code={code}&state={Uri.EscapeDataString(sentState)}");
    }

    private async Task<Answer> TokenRequestAsync(HttpListenerRequest request)
    {
        Interlocked.Increment(ref tokenRequests);
        if (request.HttpMethod != "POST")
        {
            return TokenError("invalid_request");
        }
        using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
        NameValueCollection form = HttpUtility.ParseQueryString(await reader.ReadToEndAsync().ConfigureAwait(false));
        IssuedCode? issued;
        // The code is removed before the form is checked, so an attempt with a wrong verifier uses
        // it up too. Unknown, reused and expired codes all leave issued null and are refused by
        // the next test.
        lock (gate)
        {
            // a code is good for one exchange
            if (codes.Remove(form["code"] ?? "", out issued) && issued.Expires < DateTimeOffset.UtcNow)
            {
                issued = null;
            }
        }
        // The redirect is compared as text with the one from the authorize request, so even an
        // added trailing slash is refused.
        if (form["grant_type"] != "authorization_code" || issued is null || form["client_id"] != issued.ClientId || form["redirect_uri"] != issued.RedirectUri)
        {
            return TokenError("invalid_grant");
        }
        // PKCE check: hashing the verifier has to reproduce the challenge sent earlier, which ties
        // the exchange to whoever started the sign-in.
        var challenge = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(form["code_verifier"] ?? "")));
        if (challenge != issued.Challenge)
        {
            return TokenError("invalid_grant");
        }
        if (Token == TokenAnswer.Refused)
        {
            return TokenError("invalid_grant");
        }
        // The client id picks the kind of token. Modes meant for the other provider have no
        // effect: ForeignApp still gives a valid Google token, and WrongNonce an ordinary Facebook
        // one.
        return issued.ClientId == GoogleClientId ? GoogleTokens(issued) : FacebookTokens();
    }

    private Answer GoogleTokens(IssuedCode issued)
    {
        var expires = DateTimeOffset.UtcNow.AddHours(Token == TokenAnswer.Expired ? -1 : 1);
        var audience = Token == TokenAnswer.WrongAudience ? "another-client" : GoogleClientId;
        // Echoes the nonce of the authorize request; if it sent none, the claim is missing.
        var nonce = Token == TokenAnswer.WrongNonce ? "another-nonce" : issued.Nonce;
        var idToken = SignedIdToken(GoogleUser, audience, nonce, expires, Token == TokenAnswer.ForeignKey ? foreignKey : key);
        return Answer.Json(200, new JsonObject
        {
            ["access_token"] = "ya29-" + Guid.NewGuid().ToString("N"), ["token_type"] = "Bearer", ["expires_in"] = 3600,
            ["id_token"] = idToken, ["scope"] = "openid email profile",
        }.ToJsonString());
    }

    private Answer FacebookTokens()
    {
        // The token is registered under the other app id, so inspection still reports it as valid
        // and only its app_id gives it away.
        var token = FacebookToken(FacebookUser.Id, FacebookUser.Name, Token == TokenAnswer.ForeignApp ? "another-app" : null);
        return Answer.Json(200, new JsonObject { ["access_token"] = token, ["token_type"] = "bearer", ["expires_in"] = 5183944 }.ToJsonString());
    }

    private static Answer TokenError(string error) => Answer.Json(400, new JsonObject { ["error"] = error }.ToJsonString());

    private Answer Inspect(HttpListenerRequest request)
    {
        // The caller identifies itself with an app token of the form id|secret, not with the
        // user's token.
        if (request.QueryString["access_token"] != FacebookAppId + "|" + FacebookSecret)
        {
            return Answer.Json(400, """{"error":{"message":"bad app credentials"}}""");
        }
        // An unknown token is no error here: the status stays 200 and is_valid is false, so
        // callers have to read the body.
        return Known(request.QueryString["input_token"]) is { } t
            ? Answer.Json(200, new JsonObject { ["data"] = new JsonObject { ["app_id"] = t.AppId, ["user_id"] = t.User.Id, ["is_valid"] = true } }.ToJsonString())
            : Answer.Json(200, """{"data":{"is_valid":false}}""");
    }

    /// <summary>
    /// Takes the token from the Authorization header and does not look at its app id, so a token of
    /// another app gets a profile too. A missing header ends in 401.
    /// </summary>
    private Answer Profile(HttpListenerRequest request) =>
        Known(request.Headers["Authorization"]?.Replace("Bearer ", "", StringComparison.Ordinal)) is { } t
            ? Answer.Json(200, new JsonObject { ["id"] = t.User.Id, ["name"] = t.User.Name, ["email"] = t.User.Email, ["picture"] = t.User.Picture }.ToJsonString())
            : Answer.Json(401, """{"error":{"message":"Invalid OAuth access token."}}""");

    private KnownToken? Known(string? token)
    {
        lock (gate)
        {
            // The null test comes first because a dictionary lookup throws on a null key.
            return token is not null && facebookTokens.TryGetValue(token, out var t) ? t : null;
        }
    }

    private static int StartOn(HttpListener listener, int port)
    {
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        return port;
    }

    /// <summary>
    /// Lets the system pick a port through a short-lived TcpListener, then opens the HTTP listener
    /// on it. Another process can take the port in between, so a failed start is retried with a new
    /// one; after six failed tries the exception reaches the caller.
    /// </summary>
    private static int StartOnFreePort(HttpListener listener)
    {
        for (var attempt = 0; ; attempt++)
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            try
            {
                return StartOn(listener, port);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Without this the next try would also register the port that has just failed.
                listener.Prefixes.Clear();
            }
        }
    }

    private sealed record KnownToken(string AppId, ProviderUser User);

    private sealed record IssuedCode(string ClientId, string RedirectUri, string Challenge, string? Nonce, DateTimeOffset Expires);

    private sealed record Answer(int Status, string ContentType, byte[] Body, string? Location = null)
    {
        public static Answer Json(int status, string body) => new(status, "application/json", Encoding.UTF8.GetBytes(body));

        public static Answer Page(int status, string text) =>
            new(status, "text/html; charset=utf-8", Encoding.UTF8.GetBytes("<!doctype html><meta charset=\"utf-8\"><title>Local identity provider</title><p>" + WebUtility.HtmlEncode(text) + "</p>"));

        /// <summary>
        /// Appends to a query the redirect may already have: /cb becomes /cb?code=… and /cb?x=1
        /// becomes /cb?x=1&amp;code=…. Callers escape the values themselves.
        /// </summary>
        public static Answer Redirect(string redirectUri, string query) =>
            new(302, "text/plain", [], redirectUri + (redirectUri.Contains('?', StringComparison.Ordinal) ? "&" : "?") + query);
    }
}
