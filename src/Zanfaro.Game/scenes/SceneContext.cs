using Zanfaro.Engine.Core;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Loading;

namespace Zanfaro.Game.Scenes;

/// <summary>What the screen builders of the game scene share while they build: data, pictures, the canvas and the menus made so far.</summary>
public sealed class SceneContext
{
    private readonly List<MenuScriptData> menus = [];
    private readonly List<SceneObject> startInfo = [];

    public SceneContext(GameData data, GamePictures pictures, SceneObject canvas)
    {
        Data = data;
        Pictures = pictures;
        Canvas = canvas;
    }

    public GameData Data { get; }

    public GamePictures Pictures { get; }

    /// <summary>The full-screen root every layer of the scene hangs from.</summary>
    public SceneObject Canvas { get; }

    public IReadOnlyList<MenuScriptData> Menus => menus;

    /// <summary>Objects shown only while the first-start sequence runs.</summary>
    public IReadOnlyList<SceneObject> StartInfo => startInfo;

    public MenuScriptData AddMenu(string menuName, SceneObject layer)
    {
        var menu = new MenuScriptData { obj = layer, menuName = menuName };
        menus.Add(menu);
        return menu;
    }

    public MenuScriptData? Menu(string menuName) => menus.Find(m => m.menuName == menuName);

    public void AddStartInfo(SceneObject obj) => startInfo.Add(obj);
}
