using System.Numerics;
using System.Text;
using Raylib_cs;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;

namespace Zanfaro.Desktop.Input;

/// <summary>
/// Turns the window's input into engine input events. raylib keeps one state per event poll, so a press and a
/// release inside one poll would cancel out: the host polls many times per frame and calls <see cref="Sample"/>
/// after every poll, which catches each edge in its own poll.
/// </summary>
public sealed class InputPump(IInputDevice device, InputSystem input, CanvasScaler scaler)
{
    private static readonly (MouseButton Raylib, PointerButton Engine)[] Buttons =
    [
        (MouseButton.Left, PointerButton.Left),
        (MouseButton.Right, PointerButton.Right),
        (MouseButton.Middle, PointerButton.Middle),
    ];

    // Keys whose auto-repeat matters while typing or moving through lists.
    private static readonly KeyboardKey[] RepeatingKeys =
    [
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up,
        KeyboardKey.Down, KeyboardKey.PageUp, KeyboardKey.PageDown, KeyboardKey.Enter, KeyboardKey.Tab,
    ];

    private readonly StringBuilder typed = new();
    private Vector2? lastPosition;

    /// <summary>Window pixels per window unit (above 1 on a high-density screen).</summary>
    public float PixelScale { get; set; } = 1;

    public void Sample()
    {
        var position = scaler.WindowToCanvas(device.MousePosition * PixelScale);
        if (lastPosition != position)
        {
            lastPosition = position;
            input.PointerMoved(position);
        }
        foreach (var (raylibButton, button) in Buttons)
        {
            if (device.IsButtonPressed(raylibButton))
            {
                input.PointerDown(position, button);
            }
            if (device.IsButtonReleased(raylibButton))
            {
                input.PointerUp(position, button);
            }
        }
        var wheel = device.WheelMove;
        if (wheel != Vector2.Zero)
        {
            input.Scroll(wheel);
        }
        for (var key = device.NextKeyPressed(); key != KeyboardKey.Null; key = device.NextKeyPressed())
        {
            if (RaylibKeyMap.Map(key) is var mapped and not Key.None)
            {
                input.KeyDown(mapped);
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

    private static bool IsTypable(int codePoint) =>
        codePoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not (>= 0x7F and <= 0x9F);
}
