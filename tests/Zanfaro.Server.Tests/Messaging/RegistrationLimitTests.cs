/*
 * Drives the device registration endpoint over HTTP against a server started afresh in each test,
 * so the options a test sets and the registrations it makes stay its own. RegisterAsync posts one
 * registration and returns the status with the token, if any; GuestTokenAsync supplies the ID
 * token of a new guest account for it. The cap and rate tests lower a limit to 3 and then go past
 * it, while the client test reaches registration through the app library.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Zanfaro.Server.Messaging;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Messaging;

/// <summary>Who may register a device for push, how many registrations an account keeps, and how fast an address may make them.</summary>
public sealed class RegistrationLimitTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    public async Task A_registration_needs_a_signed_in_caller(string? idToken)
    {
        await using var server = await RunningServer.StartAsync();
        var (status, _) = await RegisterAsync(server, idToken);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task The_client_registers_once_somebody_signs_in()
    {
        await using var server = await RunningServer.StartAsync();
        using var app = server.NewApp();
        var token = app.Messaging.GetTokenAsync();
        // Nobody is signed in: the registration waits.
        Assert.False(token.IsCompleted);

        var user = await app.Auth.SignInAnonymouslyAsync();
        // The sign-in has to release the token request that is already pending. The 30 second
        // limit turns a wait that is not released into a TimeoutException instead of a hanging
        // test.
        await token.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, server.Service<MessagingStore>().CountRegistrations(user.UserId));
        await app.Messaging.SubscribeAsync("DefaultTopic");
    }

    [Fact]
    public async Task An_account_keeps_its_newest_registrations_up_to_the_cap()
    {
        await using var server = await RunningServer.StartAsync(o => o.Messaging.MaxRegistrationsPerAccount = 3);
        var idToken = await GuestTokenAsync(server);
        var tokens = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var (status, token) = await RegisterAsync(server, idToken);
            Assert.Equal(HttpStatusCode.OK, status);
            tokens.Add(token!);
        }
        var subscribed = new List<HttpStatusCode>();
        foreach (var token in tokens)
        {
            using var answer = await server.Http.PostAsync($"/messaging/v1/registrations/{token}/topics/DefaultTopic", null);
            subscribed.Add(answer.StatusCode);
        }
        // The list keeps creation order: with a cap of 3 and five registrations, the first two
        // tokens are gone and answer 404, while the last three still accept a topic.
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], subscribed);
    }

    [Fact]
    public async Task Registrations_from_one_address_are_rate_limited()
    {
        await using var server = await RunningServer.StartAsync(o => o.Messaging.RegistrationLimit.PermitLimit = 3);
        var idToken = await GuestTokenAsync(server);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            statuses.Add((await RegisterAsync(server, idToken)).Status);
        }
        // The sign-up in GuestTokenAsync uses no permit: all three go to registrations, and the
        // fourth gets 429.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
    }

    private static async Task<string> GuestTokenAsync(RunningServer server) =>
        (string)(await server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true })).Body["idToken"]!;

    private static async Task<(HttpStatusCode Status, string? Token)> RegisterAsync(RunningServer server, string? idToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/messaging/v1/registrations") { Content = new StringContent("{}") };
        if (idToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        }
        using var response = await server.Http.SendAsync(request);
        // Refusals are parsed too, so an answer with an empty or non-JSON body would throw here; a
        // JSON object without a token gives null.
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync());
        return (response.StatusCode, (string?)body?["token"]);
    }
}
