/*
 * Tests sign-in with access tokens that cannot be checked by signature. FakeGraph plays the
 * provider on a loopback port: its inspection address tells whose app and whose user a token
 * belongs to, and its other paths return a profile. Each sign-in test starts the fake first, then
 * a server configured with its port, and sends a token through signInWithIdp. The outcome depends
 * on how the server combines the two answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Auth;

/// <summary>Opaque access tokens: the provider must name our app as the token's owner, then its user-info answers the profile.</summary>
public sealed class UserInfoVerifierTests
{
    private const string AppId = "zanfaro-facebook-app";
    private const string AppSecret = "app-secret-for-tests";

    [Fact]
    public async Task AnAccessTokenOfOurAppSignsInAndTheProfileComesFromUserInfo()
    {
        await using var provider = FakeGraph.Start();
        await using var server = await StartServerAsync(provider.Port);

        var (status, body) = await SignInAsync(server, "good-token");
        Assert.Equal(200, status);
        Assert.Equal("fb-1001", (string?)body["federatedId"]);
        Assert.Equal("Fiona", (string?)body["displayName"]);
        Assert.Equal("https://pictures.example/fiona.png", (string?)body["photoUrl"]);
        // The profile has an e-mail address but no sign that it was verified, so the account must
        // not count it as such.
        Assert.False((bool)body["emailVerified"]!);
        // The recorded query is still encoded, so the bar between app id and secret is compared as
        // %7C. Single also requires that the token was inspected exactly once.
        Assert.Contains($"access_token={Uri.EscapeDataString(AppId + "|" + AppSecret)}", provider.InspectionQueries.Single(q => q.Contains("input_token=good-token", StringComparison.Ordinal)));
    }

    /// <summary>
    /// In order: a token of another app, one marked invalid, one whose inspected user differs from
    /// the profile's, and one the provider does not know.
    /// </summary>
    [Theory]
    [InlineData("other-app-token")]
    [InlineData("expired-token")]
    [InlineData("other-user-token")]
    [InlineData("stolen-token")]
    public async Task AccessTokensThatAreNotProvenOursAreRefused(string token)
    {
        await using var provider = FakeGraph.Start();
        await using var server = await StartServerAsync(provider.Port);

        var (status, body) = await SignInAsync(server, token);
        Assert.Equal(400, status);
        Assert.StartsWith("INVALID_IDP_RESPONSE", (string?)body["error"]!["message"]);
    }

    [Fact]
    public void AUserInfoProviderWithoutTokenInspectionIsAConfigurationError()
    {
        // Validate is called directly, so the missing setting is reported without starting a
        // server. Once the inspection address and app credentials are filled in, the same options
        // pass.
        var options = new AuthOptions();
        options.Providers["facebook.com"] = new IdentityProviderOptions { Issuers = ["i"], Audiences = ["a"], UserInfoUrl = "http://127.0.0.1:1/me" };
        Assert.Contains(options.Validate(), e => e.Contains("IntrospectionUrl", StringComparison.Ordinal));

        options.Providers["facebook.com"].IntrospectionUrl = "http://127.0.0.1:1/debug_token";
        options.Providers["facebook.com"].AppId = AppId;
        options.Providers["facebook.com"].AppSecret = AppSecret;
        Assert.Empty(options.Validate());
    }

    /// <summary>
    /// No Jwks are given, which leaves inspection and user-info as the means to check a token.
    /// AppId is both the accepted audience and half of the app credentials.
    /// </summary>
    private static Task<RunningServer> StartServerAsync(int port) =>
        RunningServer.StartAsync(o => o.Auth.Providers["facebook.com"] = new IdentityProviderOptions
        {
            Issuers = ["https://www.facebook.example"],
            Audiences = [AppId],
            UserInfoUrl = $"http://127.0.0.1:{port}/me/",
            IntrospectionUrl = $"http://127.0.0.1:{port}/debug_token/",
            AppId = AppId,
            AppSecret = AppSecret,
        });

    private static Task<(int Status, JsonObject Body)> SignInAsync(RunningServer server, string token) =>
        server.AuthAsync("signInWithIdp", new JsonObject { ["postBody"] = $"access_token={token}&providerId=facebook.com", ["requestUri"] = "http://localhost" });

    /// <summary>A provider that knows a few tokens: whose app, whose user, and the user's profile.</summary>
    private sealed class FakeGraph : IAsyncDisposable
    {
        /// <summary>
        /// The token stolen-token is left out on purpose, to reach the answer for unknown tokens.
        /// </summary>
        private static readonly Dictionary<string, (string App, string User, bool Valid)> Tokens = new()
        {
            ["good-token"] = (AppId, "fb-1001", true),
            ["other-app-token"] = ("someone-elses-app", "fb-1001", true),
            ["expired-token"] = (AppId, "fb-1001", false),
            ["other-user-token"] = (AppId, "fb-2002", true),
        };

        private readonly HttpListener listener = new();
        /// <summary>
        /// Kept so that DisposeAsync can wait for the loop to end.
        /// </summary>
        private readonly Task answering;

        /// <summary>
        /// The listener must be started before AnswerAsync asks it for a request. The loop is not
        /// awaited here; the call returns at its first wait.
        /// </summary>
        private FakeGraph(int port)
        {
            Port = port;
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            answering = AnswerAsync();
        }

        public int Port { get; }

        public List<string> InspectionQueries { get; } = [];

        public static FakeGraph Start() => new(FreePort());

        /// <summary>
        /// Stopping the listener breaks the pending wait and so ends the loop. Awaiting it
        /// afterwards brings out any other exception the loop met.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            listener.Stop();
            await answering;
        }

        private async Task AnswerAsync()
        {
            // Requests are answered one after another. The two caught exception types are how a
            // stopped listener ends the wait.
            try
            {
                while (true)
                {
                    var context = await listener.GetContextAsync();
                    var (status, json) = context.Request.Url!.AbsolutePath.StartsWith("/debug_token", StringComparison.Ordinal)
                        ? Inspect(context.Request)
                        : Profile(context.Request);
                    context.Response.StatusCode = status;
                    var bytes = Encoding.UTF8.GetBytes(json);
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
            }
        }

        /// <summary>
        /// The query is recorded before the credentials are checked, so rejected calls can be seen
        /// too. An unknown token gets status 200 with is_valid false, which means the server has to
        /// read the body and not just the status.
        /// </summary>
        private (int, string) Inspect(HttpListenerRequest request)
        {
            lock (InspectionQueries)
            {
                InspectionQueries.Add(request.Url!.Query);
            }
            if (request.QueryString["access_token"] != AppId + "|" + AppSecret)
            {
                return (400, """{"error":{"message":"bad app credentials"}}""");
            }
            var token = request.QueryString["input_token"] ?? "";
            return Tokens.TryGetValue(token, out var t)
                ? (200, new JsonObject { ["data"] = new JsonObject { ["app_id"] = t.App, ["user_id"] = t.User, ["is_valid"] = t.Valid } }.ToJsonString())
                : (200, """{"data":{"is_valid":false}}""");
        }

        /// <summary>
        /// Each listed token gets the same profile of fb-1001, even the expired one and the one of
        /// another app. Their refusal can therefore come only from the inspection, and
        /// other-user-token fails because fb-2002 is not fb-1001.
        /// </summary>
        private static (int, string) Profile(HttpListenerRequest request)
        {
            var bearer = request.Headers["Authorization"]?.Replace("Bearer ", "", StringComparison.Ordinal) ?? "";
            return Tokens.ContainsKey(bearer)
                ? (200, """{"id":"fb-1001","name":"Fiona","email":"fiona@example.com","picture":{"data":{"url":"https://pictures.example/fiona.png"}}}""")
                : (401, """{"error":{"message":"Invalid OAuth access token."}}""");
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is read before the socket closes.
    /// HttpListener needs a definite number in its prefix.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
