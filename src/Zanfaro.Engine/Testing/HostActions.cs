using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;

namespace Zanfaro.Engine.Testing;

/// <summary>
/// What a player does, done to a headless host: every action goes through the same input system a mouse and a
/// keyboard feed, and runs frames in between so that the game sees each step as it would on screen.
/// </summary>
public static class HostActions
{
    /// <summary>The object at a path such as "Canvas/Menu/Play"; throws listing the children where the path breaks.</summary>
    public static SceneObject Find(this HeadlessHost host, string path) => ObjectPaths.Find(host.World, path);

    /// <summary>The component of the given type on the object at the path; throws when missing.</summary>
    public static T Find<T>(this HeadlessHost host, string path) where T : class =>
        host.Find(path).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>The canvas point at the centre of an object's rectangle.</summary>
    public static Vector2 CentreOf(SceneObject obj) => obj.Transform.TransformPoint(obj.Transform.Rect.Center);

    /// <summary>The object the pointer would hit at a canvas point (topmost raycast target), or null.</summary>
    public static SceneObject? HitAt(this HeadlessHost host, Vector2 point) => GraphicRaycaster.Raycast(host.World, point);

    public static void Click(this HeadlessHost host, string path) => host.Click(host.Find(path));

    /// <summary>
    /// Moves to the object's centre, presses, releases, one frame apart. Throws when something else would take the
    /// click there (the object is covered, hidden or not a raycast target), since a player could not click it either.
    /// </summary>
    public static void Click(this HeadlessHost host, SceneObject obj, PointerButton button = PointerButton.Left)
    {
        var point = CentreOf(obj);
        RequireHittable(host, obj, point);
        host.ClickAt(point, button);
    }

    /// <summary>
    /// A deliberate click at a canvas point: when the control there has only just come under the pointer after the
    /// previous press (the input system would keep a press from it), the clock runs on until a player could mean it.
    /// </summary>
    public static void ClickAt(this HeadlessHost host, Vector2 point, PointerButton button = PointerButton.Left)
    {
        host.Input.PointerMoved(point);
        host.StepFrame();
        WaitUntilPressReachesControl(host, button);
        host.Input.PointerDown(point, button);
        host.StepFrame();
        host.Input.PointerUp(point, button);
        host.StepFrame();
    }

    /// <summary>
    /// Two clicks on the object's centre as fast as a double click: press, release, press, release, one frame
    /// apart, with no wait before the second press.
    /// </summary>
    public static void DoubleClick(this HeadlessHost host, SceneObject obj)
    {
        var point = CentreOf(obj);
        RequireHittable(host, obj, point);
        host.Input.PointerMoved(point);
        host.StepFrame();
        for (var i = 0; i < 2; i++)
        {
            host.Input.PointerDown(point);
            host.StepFrame();
            host.Input.PointerUp(point);
            host.StepFrame();
        }
    }

    /// <summary>Moves the pointer over the object (hover) and runs a frame.</summary>
    public static void Hover(this HeadlessHost host, SceneObject obj)
    {
        host.Input.PointerMoved(CentreOf(obj));
        host.StepFrame();
    }

    public static void Drag(this HeadlessHost host, string fromPath, Vector2 by, int steps = 10) =>
        host.Drag(host.Find(fromPath), by, steps);

    /// <summary>Presses on the object's centre and drags by the given canvas distance.</summary>
    public static void Drag(this HeadlessHost host, SceneObject from, Vector2 by, int steps = 10)
    {
        var start = CentreOf(from);
        RequireHittable(host, from, start);
        host.Drag(start, start + by, steps);
    }

    /// <summary>Presses on one object and releases over another.</summary>
    public static void Drag(this HeadlessHost host, SceneObject from, SceneObject to, int steps = 10)
    {
        var start = CentreOf(from);
        RequireHittable(host, from, start);
        host.Drag(start, CentreOf(to), steps);
    }

    /// <summary>Presses at one point, moves to the other in even steps (one frame each), then releases.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        steps = Math.Max(1, steps);
        host.Input.PointerMoved(from);
        host.StepFrame();
        WaitUntilPressReachesControl(host, PointerButton.Left);
        host.Input.PointerDown(from);
        host.StepFrame();
        for (var i = 1; i <= steps; i++)
        {
            host.Input.PointerMoved(Vector2.Lerp(from, to, i / (float)steps));
            host.StepFrame();
        }
        if (release)
        {
            host.Input.PointerUp(to);
            host.StepFrame();
        }
    }

    /// <summary>Types text into whatever has focus, then runs a frame.</summary>
    public static void Type(this HeadlessHost host, string text)
    {
        host.Input.TextTyped(text);
        host.StepFrame();
    }

    /// <summary>Presses and releases a key (with modifiers held around it), then runs a frame.</summary>
    public static void PressKey(this HeadlessHost host, Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var held = modifiers.Keys().ToList();
        foreach (var m in held)
        {
            host.Input.KeyDown(m);
        }
        host.Input.KeyDown(key);
        host.Input.KeyUp(key);
        foreach (var m in held)
        {
            host.Input.KeyUp(m);
        }
        host.StepFrame();
    }

    public static void Scroll(this HeadlessHost host, string path, Vector2 delta) => host.Scroll(host.Find(path), delta);

    /// <summary>Rolls the wheel over the object's centre (+y towards the top of a list), then runs a frame.</summary>
    public static void Scroll(this HeadlessHost host, SceneObject obj, Vector2 delta)
    {
        host.Input.PointerMoved(CentreOf(obj));
        host.Input.Scroll(delta);
        host.StepFrame();
    }

    /// <summary>Writes the current frame as a PNG file (folders are made as needed); returns the full path.</summary>
    public static string CaptureFrame(this HeadlessHost host, string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllBytes(full, host.CaptureFramePng());
        return full;
    }

    private static void WaitUntilPressReachesControl(HeadlessHost host, PointerButton button) =>
        host.StepUntil(() => !host.Input.IsPressHeldBack(button), host.Input.MultiClickSeconds + 1, "the control under the pointer to take presses");

    private static void RequireHittable(HeadlessHost host, SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"'{obj.Path}' is not active, so it cannot be pointed at.");
        }
        var hit = host.HitAt(point);
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o == obj)
            {
                return;
            }
        }
        throw new InvalidOperationException(hit is null
            ? $"Nothing can be hit at the centre of '{obj.Path}' {point}: it has no raycast target there."
            : $"The centre of '{obj.Path}' {point} is covered by '{hit.Path}'.");
    }
}
