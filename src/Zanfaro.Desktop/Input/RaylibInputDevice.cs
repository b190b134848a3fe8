using System.Numerics;
using Raylib_cs;

namespace Zanfaro.Desktop.Input;

public sealed class RaylibInputDevice : IInputDevice
{
    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool IsButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed(button);

    public bool IsButtonReleased(MouseButton button) => Raylib.IsMouseButtonReleased(button);

    public Vector2 WheelMove => Raylib.GetMouseWheelMoveV();

    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public bool IsKeyRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);

    public bool IsKeyReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);

    public int NextCharacter() => Raylib.GetCharPressed();
}
