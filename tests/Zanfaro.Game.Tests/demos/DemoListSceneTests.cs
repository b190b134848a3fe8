/*
 * Walks from the game's main menu through the settings to the list of demonstration scenes, opens
 * each entry and returns, then goes back to the game. The expected scenes and titles come from
 * DemoScenes.Entries, so a new entry is covered without changing the test.
 */
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Demos;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Scenes.Screens;
using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Demos;

/// <summary>The way to the demonstration scenes from the game's settings, and back.</summary>
public sealed class DemoListSceneTests
{
    [Fact]
    public async Task The_settings_open_the_list_whose_rows_open_each_scene_and_back_leads_home()
    {
        await using var server = await SceneServer.StartAsync();
        // not the first start: the main menu opens
        using var run = new DemoRun(server, GameSceneBuilder.SceneName, prefs =>
        {
            // DemoRun calls this before it loads the scene, so the game already finds these values
            // when it starts.
            prefs.SetInt(PrefsKeys.StartMenu, 1);
            prefs.SetString(PrefsKeys.TempName, "Guest7abcd");
        });
        run.Host.Step(1.5f);
        // The full path is spelled out because the helpers on DemoRun prepend the demonstration
        // canvas, and this menu sits on the game's own canvas.
        run.Host.Click(run.Host.Find(GameSceneBuilder.CanvasName + "/" + MenuNames.MainMenu + "/TopBar/Settings"));
        run.Host.StepFrame();
        run.Host.Click(run.Host.Find(GameSceneBuilder.CanvasName + "/" + SceneControls.SettingsMenu + "/List/" + SettingsScreen.ServiceDemos));
        run.RunUntil(() => run.SceneName == DemoScenes.List, "the list of demonstration scenes");
        run.Host.StepFrame();
        run.Capture("demo-list");

        foreach (var (scene, _, title, _) in DemoScenes.Entries)
        {
            // Each card is named after the scene it opens, so the same name finds the row and
            // confirms the arrival.
            Assert.Equal(title, run.TextOf("Card/" + scene + "/Title"));
            run.Click("Card/" + scene);
            run.RunUntil(() => run.SceneName == scene, scene);
            run.Host.StepFrame();
            Assert.NotEqual("", run.TextOf("Demonstrates"));
            run.Click("Back");
            run.RunUntil(() => run.SceneName == DemoScenes.List, "the list again");
            run.Host.StepFrame();
        }
        run.Click("Back");
        run.RunUntil(() => run.SceneName == GameSceneBuilder.SceneName, "the game");
        // A scene that opens and closes normally but logs an error on the way still fails the
        // tour.
        Assert.DoesNotContain(run.World.Log.Recent, e => e.Level >= Zanfaro.Engine.Logging.LogLevel.Error);
    }
}
