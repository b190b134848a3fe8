using System.Numerics;
using Raylib_cs;

namespace Zanfaro.Desktop.Input;

/// <summary>The window's input state as of the last event poll (raylib's, or a scripted one in tests).</summary>
public interface IInputDevice
{
    /// <summary>Pointer position in window units.</summary>
    Vector2 MousePosition { get; }

    bool IsButtonPressed(MouseButton button);

    bool IsButtonReleased(MouseButton button);

    /// <summary>Wheel notches since the previous poll.</summary>
    Vector2 WheelMove { get; }

    /// <summary>The next key that went down since the previous poll, or <see cref="KeyboardKey.Null"/>.</summary>
    KeyboardKey NextKeyPressed();

    bool IsKeyRepeated(KeyboardKey key);

    bool IsKeyReleased(KeyboardKey key);

    /// <summary>The next typed Unicode code point since the previous poll, or 0.</summary>
    int NextCharacter();
}
