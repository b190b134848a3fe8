/*
 * Lets MenuExplorer walk the game from a first start and judges what it met. The findings are
 * written out before the first assertion, so they can be read when the test fails. The checks on
 * screen names then make sure that the walk got far enough for an empty list of dead ends to mean
 * something.
 */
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
        // Replays that did not repeat are only reported; they do not fail the test.
        foreach (var line in explorer.Diverged)
        {
            output.WriteLine("did not repeat: " + line);
        }
        Assert.True(explorer.DeadEnds.Count == 0, "Dead ends:\n" + string.Join("\n", explorer.DeadEnds));
        // the walk went where a new player goes: through the whole first-start stack, past its end, and on to the
        // situation form in the same session
        var screens = explorer.Screens.Keys.ToList();
        // The bars enclose the whole menu stack, so "| MainMenu |" does not match a stack with
        // LoginMenu above it.
        Assert.Contains(screens, s => s.Contains("| SelectLanguage > GameStartSettings > MainMenu > LoginMenu |", StringComparison.Ordinal));
        Assert.Contains(screens, s => s.Contains("| SelectLanguage |", StringComparison.Ordinal) && s.Contains("SelectLanguage/StartInfo", StringComparison.Ordinal));
        Assert.Contains(screens, s => s.Contains("| MainMenu |", StringComparison.Ordinal) && !s.Contains("StartInfo", StringComparison.Ordinal));
        Assert.Contains(screens, s => s.Contains("AddSituationMenu", StringComparison.Ordinal));
        Assert.Contains(screens, s => s.Contains("| InGameMenu |", StringComparison.Ordinal));
    }
}
