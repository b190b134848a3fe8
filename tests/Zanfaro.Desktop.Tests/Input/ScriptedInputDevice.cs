using System.Numerics;
using Raylib_cs;
using Zanfaro.Desktop.Input;

namespace Zanfaro.Desktop.Tests.Input;

/// <summary>One event poll's worth of window input.</summary>
internal sealed record Poll
{
    public Vector2 Mouse { get; init; }
    public MouseButton[] Pressed { get; init; } = [];
    public MouseButton[] Released { get; init; } = [];
    public Vector2 Wheel { get; init; }
    public KeyboardKey[] KeysDown { get; init; } = [];
    public KeyboardKey[] KeysRepeated { get; init; } = [];
    public KeyboardKey[] KeysUp { get; init; } = [];
    public int[] Characters { get; init; } = [];
}

/// <summary>Plays polls back as raylib would report them: queues drain, edges last one poll.</summary>
internal sealed class ScriptedInputDevice : IInputDevice
{
    private Poll current = new();
    private Queue<KeyboardKey> keys = new();
    private Queue<int> characters = new();

    public void Load(Poll poll)
    {
        current = poll;
        keys = new Queue<KeyboardKey>(poll.KeysDown);
        characters = new Queue<int>(poll.Characters);
    }

    public Vector2 MousePosition => current.Mouse;

    public bool IsButtonPressed(MouseButton button) => current.Pressed.Contains(button);

    public bool IsButtonReleased(MouseButton button) => current.Released.Contains(button);

    public Vector2 WheelMove => current.Wheel;

    public KeyboardKey NextKeyPressed() => keys.TryDequeue(out var k) ? k : KeyboardKey.Null;

    public bool IsKeyRepeated(KeyboardKey key) => current.KeysRepeated.Contains(key);

    public bool IsKeyReleased(KeyboardKey key) => current.KeysUp.Contains(key);

    public int NextCharacter() => characters.TryDequeue(out var c) ? c : 0;
}
