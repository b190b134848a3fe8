using System.Diagnostics;
using Zanfaro.Desktop.Hosting;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.UI;

namespace Zanfaro.Desktop.Tests.Hosting;

/// <summary>
/// Runs the frames of a started <see cref="DesktopApp"/> as its window would (the window's size is the canvas), with
/// the pointer driven through the app's own input system.
/// </summary>
public sealed class AppFrames
{
    private const float FrameTime = 1f / 60;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(45);
    private readonly DesktopApp app;

    public AppFrames(DesktopApp app)
    {
        this.app = app;
        app.SetWindowPixels(app.World.CanvasSize);
    }

    public World World => app.World;

    public SceneObject Find(string path) => ObjectPaths.Find(app.World, path);

    /// <summary>Runs frames until the condition holds; fails when it has not within real time the backend may take.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
            {
                var recent = app.World.Log.Recent.TakeLast(20).Select(e => e.Message);
                throw new TimeoutException($"{what} did not happen. The log's last lines: {string.Join(" | ", recent)}");
            }
            Frame();
            Thread.Sleep(1);
        }
    }

    public void Frame() => app.World.Tick(FrameTime);

    /// <summary>
    /// Presses and releases on the object's centre, as a player's click, once it has been clickable there for a
    /// moment (a player's hand reaches a control some time after it appears).
    /// </summary>
    public void Click(string path)
    {
        var clickableFrames = 0;
        RunUntil(() => (clickableFrames = IsHittable(path) ? clickableFrames + 1 : 0) > 30, $"'{path}' to be clickable");
        var target = Find(path);
        var point = target.Transform.TransformPoint(target.Transform.Rect.Center);
        app.Input.PointerMoved(point);
        Frame();
        app.Input.PointerDown(point);
        Frame();
        app.Input.PointerUp(point);
        Frame();
    }

    private bool IsHittable(string path)
    {
        SceneObject target;
        try
        {
            target = Find(path);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        if (!target.ActiveInHierarchy || target.GetComponent<Selectable>() is { CanSelect: false })
        {
            return false;
        }
        for (var o = GraphicRaycaster.Raycast(app.World, target.Transform.TransformPoint(target.Transform.Rect.Center)); o is not null; o = o.Parent)
        {
            if (o == target)
            {
                return true;
            }
        }
        return false;
    }
}
