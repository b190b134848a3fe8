using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Storage;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Scenes;

namespace Zanfaro.Desktop.Tests.Smoke;

/// <summary>
/// Where the game scene's controls lie on the canvas, read from the scene the game's own builder makes, so the
/// window tests click what the scene really has wherever its layout puts it.
/// </summary>
public sealed class GameLayout : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions { Log = EngineLog.InMemory() });
    private readonly TempFolder folder = new();

    public GameLayout()
    {
        host.World.SetService(new PreferencesStore(folder.File("prefs.json"), EngineLog.InMemory()));
        host.World.SetService<IAppFolders>(new FixedAppFolders(folder.File("data"), folder.File("cache")));
        GameSceneBuilder.Register(host.World);
        if (!host.World.Scenes.LoadSceneNow(GameSceneBuilder.SceneName))
        {
            throw new InvalidOperationException("The game scene did not load.");
        }
        host.StepFrame();
    }

    /// <summary>
    /// The canvas rectangle of an object under the scene's canvas: "MainMenu/Play" is the object named Play
    /// anywhere inside the menu MainMenu (so a control keeps being found when its panel is regrouped).
    /// </summary>
    public Rect RectOf(string path)
    {
        var slash = path.IndexOf('/');
        var menu = host.Find(GameSceneBuilder.CanvasName + "/" + (slash < 0 ? path : path[..slash]));
        var target = slash < 0 ? menu : Descendant(menu, path[(slash + 1)..])
            ?? throw new InvalidOperationException($"No object '{path[(slash + 1)..]}' inside '{menu.Path}'.");
        var t = target.Transform;
        var a = t.TransformPoint(t.Rect.Position);
        var b = t.TransformPoint(t.Rect.Position + t.Rect.Size);
        var min = Vector2.Min(a, b);
        return new Rect(min, Vector2.Abs(b - a));
    }

    public Vector2 CentreOf(string path) => RectOf(path).Center;

    private static SceneObject? Descendant(SceneObject root, string relativePath)
    {
        var first = relativePath.Split('/')[0];
        foreach (var child in root.Children)
        {
            if (child.Name == first && child.Find(relativePath[first.Length..].TrimStart('/')) is { } found)
            {
                return found;
            }
            if (Descendant(child, relativePath) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
