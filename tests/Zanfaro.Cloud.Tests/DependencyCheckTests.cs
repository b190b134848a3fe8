/*
 * Runs the cloud client's availability check against a real server, first running and then
 * stopped, and checks how the service addresses are derived from one origin.
 */
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Cloud.Tests;

public sealed class DependencyCheckTests
{
    [Fact]
    public async Task ARunningBackendIsAvailableAndAStoppedOneIsNot()
    {
        var server = await RunningServer.StartAsync();
        using var app = server.NewApp();
        Assert.Equal(DependencyCheckResult.Available, await app.DependencyCheck().CheckAsync());

        // Only the server goes away; the app lives on, so the second check calls the same address
        // with nothing answering there and must return a result, not throw.
        await server.DisposeAsync();
        var result = await app.DependencyCheck().CheckAsync();
        Assert.Equal(DependencyStatus.Unavailable, result.Status);
        Assert.Contains("not reachable", result.Reason);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/auth", "http://127.0.0.1:5000/storage", "http://127.0.0.1:5000/messaging")]
    [InlineData("https://backend.example/ignored/path", "https://backend.example/auth", "https://backend.example/storage", "https://backend.example/messaging")]
    public void ServiceUrlsHangOffTheOrigin(string origin, string auth, string storage, string messaging)
    {
        var urls = ServiceUrls.ForOrigin(new Uri(origin));
        Assert.Equal((auth, storage, messaging), (urls.Auth.ToString(), urls.Storage.ToString(), urls.Messaging.ToString()));
        Assert.EndsWith("/db", urls.Database.ToString());
        Assert.EndsWith("/functions", urls.Functions.ToString());
    }
}
