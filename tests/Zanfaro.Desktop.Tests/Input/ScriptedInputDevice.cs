using System.Numerics;
using Raylib_cs;
using Zanfaro.Desktop.Input;

namespace Zanfaro.Desktop.Tests.Input;

/// <summary>One event poll's worth of window input.</summary>
internal sealed record Poll
{
    public Vector2 Mouse { get; init; }

    /// <summary>Button presses and releases of this poll, in order, each where it happened.</summary>
    public ButtonEdge[] Edges { get; init; } = [];

    public Vector2 Wheel { get; init; }
    public KeyboardKey[] KeysDown { get; init; } = [];

    /// <summary>Keys still held when the poll ended (a key in <see cref="KeysDown"/> but not here came up again).</summary>
    public KeyboardKey[]? KeysHeld { get; init; }

    public KeyboardKey[] KeysRepeated { get; init; } = [];
    public KeyboardKey[] KeysUp { get; init; } = [];
    public int[] Characters { get; init; } = [];

    public static ButtonEdge Press(Vector2 at, MouseButton button = MouseButton.Left) => new(button, true, at);

    public static ButtonEdge Release(Vector2 at, MouseButton button = MouseButton.Left) => new(button, false, at);
}

/// <summary>Plays polls back as the window's device reports them: queues drain, state lasts one poll.</summary>
internal sealed class ScriptedInputDevice : IInputDevice
{
    private Poll current = new();
    private Queue<ButtonEdge> edges = new();
    private Queue<KeyboardKey> keys = new();
    private Queue<int> characters = new();
    private Vector2 wheel;

    public void Load(Poll poll)
    {
        current = poll;
        edges = new Queue<ButtonEdge>(poll.Edges);
        keys = new Queue<KeyboardKey>(poll.KeysDown);
        characters = new Queue<int>(poll.Characters);
        wheel = poll.Wheel;
    }

    public Vector2 MousePosition => current.Mouse;

    public void TakeButtonEdges(List<ButtonEdge> into)
    {
        into.AddRange(edges);
        edges.Clear();
    }

    public Vector2 TakeWheelMove()
    {
        var moved = wheel;
        wheel = Vector2.Zero;
        return moved;
    }

    public KeyboardKey NextKeyPressed() => keys.TryDequeue(out var k) ? k : KeyboardKey.Null;

    public bool IsKeyDown(KeyboardKey key) => (current.KeysHeld ?? current.KeysDown).Contains(key);

    public bool IsKeyRepeated(KeyboardKey key) => current.KeysRepeated.Contains(key);

    public bool IsKeyReleased(KeyboardKey key) => current.KeysUp.Contains(key);

    public int NextCharacter() => characters.TryDequeue(out var c) ? c : 0;
}
