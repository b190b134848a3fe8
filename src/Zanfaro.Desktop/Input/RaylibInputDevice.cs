using System.Numerics;
using Raylib_cs;
using Zanfaro.Desktop.Input.X11;

namespace Zanfaro.Desktop.Input;

/// <summary>
/// raylib's input. raylib keeps one button state per poll, so a press and a release read in the same poll
/// (a quick click, a touchpad tap) leave no trace there: on X11 the buttons and the wheel come from
/// <see cref="XButtonHook"/>, which sees each event; elsewhere from raylib's state, compared poll by poll.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly MouseButton[] StateButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly bool everyEvent;
    private readonly List<ButtonEdge> pending = new();
    private Vector2 wheel;

    /// <param name="everyEvent">Read buttons from <see cref="XButtonHook"/> (installed by the caller).</param>
    public RaylibInputDevice(bool everyEvent)
    {
        this.everyEvent = everyEvent;
    }

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public void TakeButtonEdges(List<ButtonEdge> into)
    {
        if (!everyEvent)
        {
            var position = MousePosition;
            foreach (var button in StateButtons)
            {
                if (Raylib.IsMouseButtonPressed(button))
                {
                    into.Add(new ButtonEdge(button, true, position));
                }
                if (Raylib.IsMouseButtonReleased(button))
                {
                    into.Add(new ButtonEdge(button, false, position));
                }
            }
            return;
        }
        Drain();
        into.AddRange(pending);
        pending.Clear();
    }

    public Vector2 TakeWheelMove()
    {
        if (!everyEvent)
        {
            return Raylib.GetMouseWheelMoveV();
        }
        Drain();
        var moved = wheel;
        wheel = Vector2.Zero;
        return moved;
    }

    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsKeyRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);

    public bool IsKeyReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);

    public int NextCharacter() => Raylib.GetCharPressed();

    private void Drain()
    {
        // X reports window pixels; raylib's mouse is in window units (fewer on a scaled, dense screen)
        var render = Raylib.GetRenderWidth();
        var unitsPerPixel = render > 0 ? Raylib.GetScreenWidth() / (float)render : 1f;
        while (XButtonHook.TryTake(out var record))
        {
            if (XButtons.Wheel(record) is { } notch)
            {
                wheel += notch;
            }
            else if (XButtons.Edge(record) is { } edge)
            {
                pending.Add(edge with { Position = edge.Position * unitsPerPixel });
            }
        }
    }
}
