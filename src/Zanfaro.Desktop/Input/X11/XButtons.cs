using System.Numerics;
using Raylib_cs;

namespace Zanfaro.Desktop.Input.X11;

/// <summary>X button numbers as the window library reads them: 1–3 are buttons, presses of 4–7 wheel notches.</summary>
public static class XButtons
{
    public static ButtonEdge? Edge(XButtonRecord record)
    {
        MouseButton? button = record.Button switch
        {
            1 => MouseButton.Left,
            2 => MouseButton.Middle,
            3 => MouseButton.Right,
            _ => null,
        };
        return button is { } b ? new ButtonEdge(b, record.Pressed, new Vector2(record.X, record.Y)) : null;
    }

    /// <summary>The notch of a wheel press (up and right positive), null for anything else.</summary>
    public static Vector2? Wheel(XButtonRecord record) => (record.Pressed, record.Button) switch
    {
        (true, 4) => new Vector2(0, 1),
        (true, 5) => new Vector2(0, -1),
        (true, 6) => new Vector2(1, 0),
        (true, 7) => new Vector2(-1, 0),
        (false, >= 4 and <= 7) => Vector2.Zero,
        _ => null,
    };
}
