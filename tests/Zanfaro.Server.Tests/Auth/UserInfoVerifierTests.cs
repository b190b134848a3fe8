using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Auth;

public sealed class UserInfoVerifierTests
{
    [Fact]
    public async Task OpaqueAccessTokensAreCheckedWithTheProvidersUserInfoEndpoint()
    {
        var port = FreePort();
        using var provider = new HttpListener();
        provider.Prefixes.Add($"http://127.0.0.1:{port}/me/");
        provider.Start();
        var answering = AnswerAsync(provider);
        await using var server = await RunningServer.StartAsync(o => o.Auth.Providers["facebook.com"] = new IdentityProviderOptions
        {
            Issuers = ["https://www.facebook.example"],
            Audiences = ["zanfaro-facebook"],
            UserInfoUrl = $"http://127.0.0.1:{port}/me/",
        });

        var (status, body) = await server.AuthAsync("signInWithIdp", new JsonObject { ["postBody"] = "access_token=good-token&providerId=facebook.com", ["requestUri"] = "http://localhost" });
        Assert.Equal(200, status);
        Assert.Equal("fb-1001", (string?)body["federatedId"]);
        Assert.Equal("Fiona", (string?)body["displayName"]);
        Assert.Equal("https://pictures.example/fiona.png", (string?)body["photoUrl"]);
        Assert.False((bool)body["emailVerified"]!);

        var (refused, answer) = await server.AuthAsync("signInWithIdp", new JsonObject { ["postBody"] = "access_token=stolen-token&providerId=facebook.com", ["requestUri"] = "http://localhost" });
        Assert.Equal(400, refused);
        Assert.StartsWith("INVALID_IDP_RESPONSE", (string?)answer["error"]!["message"]);
        provider.Stop();
        await answering;
    }

    private static async Task AnswerAsync(HttpListener listener)
    {
        try
        {
            while (true)
            {
                var context = await listener.GetContextAsync();
                var good = context.Request.Headers["Authorization"] == "Bearer good-token";
                context.Response.StatusCode = good ? 200 : 401;
                var json = good
                    ? """{"id":"fb-1001","name":"Fiona","email":"fiona@example.com","picture":{"data":{"url":"https://pictures.example/fiona.png"}}}"""
                    : """{"error":{"message":"Invalid OAuth access token."}}""";
                var bytes = Encoding.UTF8.GetBytes(json);
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
        {
        }
    }

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
