using Zanfaro.Engine.Core;
using Zanfaro.Game.Loading;
using Zanfaro.Game.Scenes.Screens;

namespace Zanfaro.Game.Scenes;

/// <summary>
/// Builds the game scene in code: the canvas, every menu and screen from the data files, the notices, the banner
/// place and the managers, wired as a scene editor would.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "Game";
    public const string CanvasName = "Canvas";

    /// <summary>Adds the scene to the build order (call it first, so the game is scene 0).</summary>
    public static void Register(World world, string? dataFolder = null) =>
        world.Scenes.Register(SceneName, _ => Build(dataFolder ?? DefaultDataFolder));

    /// <summary>The data files next to the program.</summary>
    public static string DefaultDataFolder => DataFileNames.DefaultFolder;

    public static void Build(string dataFolder)
    {
        GameData data;
        try
        {
            data = GameData.Load(dataFolder);
        }
        catch (GameDataException e)
        {
            World.Current.Log.Error("The game data could not be read: " + e.Message);
            DataErrorScreen.Build(e.Message);
            return;
        }
        var pictures = GamePictures.Render(data);
        var canvas = new SceneObject(CanvasName);
        canvas.Transform.Stretch();
        var ctx = new SceneContext(data, pictures, canvas);
        GameScreens.Build(ctx);
    }
}
