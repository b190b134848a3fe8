using Xunit.Abstractions;

namespace Zanfaro.Game.Tests.Scenes;

public sealed class MenuExplorationTests(ITestOutputHelper output)
{
    [Fact]
    public async Task From_a_first_start_every_control_of_every_screen_leaves_a_way_back_to_a_menu()
    {
        await using var server = await SceneServer.StartAsync();
        var explorer = new MenuExplorer(server, firstStart: true);

        explorer.Explore();

        output.WriteLine(explorer.Summary());
        foreach (var (screen, path) in explorer.Screens)
        {
            output.WriteLine($"{path.Length}: {screen}");
        }
        foreach (var line in explorer.Diverged)
        {
            output.WriteLine("did not repeat: " + line);
        }
        Assert.True(explorer.DeadEnds.Count == 0, "Dead ends:\n" + string.Join("\n", explorer.DeadEnds));
    }
}
