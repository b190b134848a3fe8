using System.Numerics;
using System.Text;
using Raylib_cs;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;

namespace Zanfaro.Desktop.Input;

/// <summary>
/// Turns the window's input into engine input events. The host calls <see cref="Sample"/> after every event
/// poll; every button press and release reaches the engine in order, each where it happened, even a press and
/// release that came in the same poll.
/// </summary>
public sealed class InputPump(IInputDevice device, InputSystem input, CanvasScaler scaler)
{
    // Keys whose auto-repeat matters while typing or moving through lists.
    private static readonly KeyboardKey[] RepeatingKeys =
    [
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up,
        KeyboardKey.Down, KeyboardKey.PageUp, KeyboardKey.PageDown, KeyboardKey.Enter, KeyboardKey.Tab,
    ];

    private readonly StringBuilder typed = new();
    private readonly List<ButtonEdge> edges = new();
    private Vector2? lastPosition;

    /// <summary>Window pixels per window unit (above 1 on a high-density screen).</summary>
    public float PixelScale { get; set; } = 1;

    public void Sample()
    {
        edges.Clear();
        device.TakeButtonEdges(edges);
        foreach (var edge in edges)
        {
            if (ToEngine(edge.Button) is not { } button)
            {
                continue;
            }
            var at = MoveTo(edge.Position);
            if (edge.Pressed)
            {
                input.PointerDown(at, button);
            }
            else
            {
                input.PointerUp(at, button);
            }
        }
        MoveTo(device.MousePosition);
        var wheel = device.TakeWheelMove();
        if (wheel != Vector2.Zero)
        {
            input.Scroll(wheel);
        }
        for (var key = device.NextKeyPressed(); key != KeyboardKey.Null; key = device.NextKeyPressed())
        {
            if (RaylibKeyMap.Map(key) is var mapped and not Key.None)
            {
                input.KeyDown(mapped);
                // pressed and released within this poll: raylib reports no release for it
                if (!device.IsKeyDown(key))
                {
                    input.KeyUp(mapped);
                }
            }
        }
        foreach (var key in RepeatingKeys)
        {
            if (device.IsKeyRepeated(key))
            {
                input.KeyDown(RaylibKeyMap.Map(key));
            }
        }
        foreach (var key in RaylibKeyMap.MappedKeys)
        {
            if (device.IsKeyReleased(key))
            {
                input.KeyUp(RaylibKeyMap.Map(key));
            }
        }
        typed.Clear();
        for (var c = device.NextCharacter(); c != 0; c = device.NextCharacter())
        {
            if (IsTypable(c))
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }
        if (typed.Length > 0)
        {
            input.TextTyped(typed.ToString());
        }
    }

    private Vector2 MoveTo(Vector2 windowPoint)
    {
        var position = scaler.WindowToCanvas(windowPoint * PixelScale);
        if (lastPosition != position)
        {
            lastPosition = position;
            input.PointerMoved(position);
        }
        return position;
    }

    private static PointerButton? ToEngine(MouseButton button) => button switch
    {
        MouseButton.Left => PointerButton.Left,
        MouseButton.Right => PointerButton.Right,
        MouseButton.Middle => PointerButton.Middle,
        _ => null,
    };

    private static bool IsTypable(int codePoint) =>
        codePoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not (>= 0x7F and <= 0x9F);
}
