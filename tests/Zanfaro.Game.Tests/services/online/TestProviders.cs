/*
 * Plays the part of the Google and Facebook sign-in services for the test server, inside the test
 * process. Configure enters both into the server's options, and the two kinds of token are then
 * checked differently. Google tokens are signed here and verified with the public key handed over
 * in the options, without a request to this class. Facebook tokens are opaque strings kept in a
 * dictionary, and the server asks about them over HTTP at the /debug_token and /me paths. The loop
 * that answers those requests runs from construction until Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>
/// Stand-in sign-in providers on 127.0.0.1: Google-like ID tokens signed with a throw-away key, and a
/// Facebook-like token inspection and user-info service that knows the access tokens handed to it.
/// </summary>
public sealed class TestProviders : IDisposable
{
    public const string GoogleIssuer = "https://accounts.google.test";
    public const string GoogleClientId = "zanfaro-google-test-client";
    public const string FacebookAppId = "zanfaro-facebook-test-app";
    private const string FacebookSecret = "facebook-test-secret";

    /// <summary>
    /// One key pair per instance: the private half signs in GoogleIdToken and the public half
    /// leaves through Jwks, so a token from another instance does not verify.
    /// </summary>
    private readonly RSA key = RSA.Create(2048);
    private readonly string keyId = Guid.NewGuid().ToString("N");
    private readonly HttpListener listener = new();
    private readonly Task answering;
    /// <summary>
    /// Filled by the test and read by the answering loop, which may run on another thread, so each
    /// access takes a lock on the dictionary itself.
    /// </summary>
    private readonly Dictionary<string, KnownToken> facebookTokens = new(StringComparer.Ordinal);

    /// <summary>
    /// The order matters: the prefix needs the port, and the listener must be started before
    /// AnswerAsync, which asks for its first request right away.
    /// </summary>
    public TestProviders()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        answering = AnswerAsync();
    }

    public int Port { get; }

    /// <summary>Trusts these providers in the server's settings.</summary>
    public void Configure(ServerOptions options)
    {
        options.Auth.Providers["google.com"] = new IdentityProviderOptions { Issuers = [GoogleIssuer], Audiences = [GoogleClientId], Jwks = Jwks() };
        options.Auth.Providers["facebook.com"] = new IdentityProviderOptions
        {
            Issuers = ["https://www.facebook.test"],
            Audiences = [FacebookAppId],
            UserInfoUrl = $"http://127.0.0.1:{Port}/me",
            IntrospectionUrl = $"http://127.0.0.1:{Port}/debug_token",
            AppId = FacebookAppId,
            AppSecret = FacebookSecret,
        };
    }

    /// <summary>A new access token of our app for the Facebook user.</summary>
    public string FacebookToken(string userId, string name, string? appId = null)
    {
        var token = "fb-" + Guid.NewGuid().ToString("N");
        lock (facebookTokens)
        {
            // Without an appId the token belongs to our app. With a foreign one the inspection
            // still answers is_valid true but names that other app, so the server has to compare
            // app_id to refuse it.
            facebookTokens[token] = new KnownToken(appId ?? FacebookAppId, userId, name);
        }
        return token;
    }

    /// <summary>
    /// The token is valid for one hour from now. With an email it also carries email_verified true;
    /// without one both claims are absent.
    /// </summary>
    public string GoogleIdToken(string subject, string name, string? email = null)
    {
        var now = DateTimeOffset.UtcNow;
        var payload = new JsonObject
        {
            ["iss"] = GoogleIssuer, ["aud"] = GoogleClientId, ["sub"] = subject, ["name"] = name,
            ["iat"] = now.ToUnixTimeSeconds(), ["exp"] = now.AddHours(1).ToUnixTimeSeconds(),
        };
        if (email is not null)
        {
            payload["email"] = email;
            payload["email_verified"] = true;
        }
        var credentials = new SigningCredentials(new RsaSecurityKey(key) { KeyId = keyId }, SecurityAlgorithms.RsaSha256);
        // Keeps the handler from adding time claims of its own, so the token has just the iat and
        // exp written above.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(payload.ToJsonString(), credentials);
    }

    /// <summary>
    /// Stopping the listener makes the pending GetContextAsync fail, which ends the loop. Waiting
    /// for the task then ensures that no answer is still being written when the method returns.
    /// </summary>
    public void Dispose()
    {
        listener.Stop();
        answering.GetAwaiter().GetResult();
        key.Dispose();
    }

    private string Jwks()
    {
        // False exports the public part alone. The kid below is the same one that GoogleIdToken
        // puts on its signing key, which is how a verifier matches token and key.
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

    /// <summary>
    /// Answers one request at a time and has no exit condition: the loop is left through the
    /// exception that a stopped listener throws, which counts as the normal end.
    /// </summary>
    private async Task AnswerAsync()
    {
        try
        {
            while (true)
            {
                var context = await listener.GetContextAsync().ConfigureAwait(false);
                var (status, body) = context.Request.Url!.AbsolutePath switch
                {
                    "/debug_token" => Inspect(context.Request),
                    "/me" => Profile(context.Request),
                    _ => (404, "{}"),
                };
                context.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(body);
                await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                context.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    /// <summary>
    /// Wrong app credentials give 400, whereas an unknown or missing input token gives 200 with
    /// is_valid false. A caller must therefore read the body and not rely on the status.
    /// </summary>
    private (int, string) Inspect(HttpListenerRequest request)
    {
        if (request.QueryString["access_token"] != FacebookAppId + "|" + FacebookSecret)
        {
            return (400, """{"error":{"message":"bad app credentials"}}""");
        }
        return Known(request.QueryString["input_token"]) is { } t
            ? (200, new JsonObject { ["data"] = new JsonObject { ["app_id"] = t.AppId, ["user_id"] = t.UserId, ["is_valid"] = true } }.ToJsonString())
            : (200, """{"data":{"is_valid":false}}""");
    }

    /// <summary>
    /// A missing Authorization header becomes a null token, which Known treats like an unknown one,
    /// so both end in 401.
    /// </summary>
    private (int, string) Profile(HttpListenerRequest request) =>
        Known(request.Headers["Authorization"]?.Replace("Bearer ", "", StringComparison.Ordinal)) is { } t
            ? (200, new JsonObject { ["id"] = t.UserId, ["name"] = t.Name }.ToJsonString())
            : (401, """{"error":{"message":"Invalid OAuth access token."}}""");

    private KnownToken? Known(string? token)
    {
        lock (facebookTokens)
        {
            // The null test comes first because TryGetValue throws on a null key.
            return token is not null && facebookTokens.TryGetValue(token, out var t) ? t : null;
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. It is released when the method returns, so that
        // the listener, whose prefix needs a definite number, can bind to it.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    private sealed record KnownToken(string AppId, string UserId, string Name);
}
