using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Match;

/// <summary>One test backend for the tests of a class; each test starts its own game against it.</summary>
public sealed class MatchServer : IAsyncLifetime
{
    private SceneServer? server;

    public SceneServer Server => server ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync() => server = await SceneServer.StartAsync();

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }
}
