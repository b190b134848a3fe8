using System.Numerics;
using Raylib_cs;

namespace Zanfaro.Desktop.Input;

/// <summary>
/// The window's input (raylib's, or a scripted one in tests). The host reads it once after every event poll:
/// state is as of that poll, the Take and Next members hand over what happened since the previous call.
/// </summary>
public interface IInputDevice
{
    /// <summary>Pointer position in window units.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Adds every button press and release since the previous call, oldest first; a press and its
    /// release that came together are both there.</summary>
    void TakeButtonEdges(List<ButtonEdge> into);

    /// <summary>Wheel notches since the previous call.</summary>
    Vector2 TakeWheelMove();

    /// <summary>The next key that went down since the previous poll, or <see cref="KeyboardKey.Null"/>.</summary>
    KeyboardKey NextKeyPressed();

    bool IsKeyDown(KeyboardKey key);

    bool IsKeyRepeated(KeyboardKey key);

    bool IsKeyReleased(KeyboardKey key);

    /// <summary>The next typed Unicode code point since the previous poll, or 0.</summary>
    int NextCharacter();
}
