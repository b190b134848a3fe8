/*
 * Builds one table of raylib and engine key pairs when the type is first used and serves it in two
 * shapes: a dictionary behind Map for single lookups, and an ordered list, MappedKeys, which
 * InputPump walks to find released keys. Both derive from the same pairs, so a key added in
 * BuildPairs is covered for presses and releases alike.
 */
using Raylib_cs;
using Zanfaro.Engine.Input;

namespace Zanfaro.Desktop.Input;

/// <summary>raylib key codes to the engine's keys.</summary>
public static class RaylibKeyMap
{
    /// <summary>
    /// Must stay above ToEngine and MappedKeys: static initializers run in textual order, and both
    /// read this array.
    /// </summary>
    private static readonly (KeyboardKey Raylib, Key Engine)[] Pairs = BuildPairs();

    /// <summary>
    /// ToDictionary throws on a repeated raylib key, so each may appear only once in BuildPairs.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ToEngine = Pairs.ToDictionary(p => p.Raylib, p => p.Engine);

    /// <summary>Every raylib key that has an engine key, in a fixed order (the host polls these).</summary>
    public static IReadOnlyList<KeyboardKey> MappedKeys { get; } = Pairs.Select(p => p.Raylib).ToArray();

    /// <summary>
    /// A key outside the table gives Key.None, which InputPump skips on a press.
    /// </summary>
    public static Key Map(KeyboardKey key) => ToEngine.GetValueOrDefault(key, Key.None);

    private static (KeyboardKey, Key)[] BuildPairs()
    {
        var pairs = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
        {
            // Relies on both enums numbering their letters consecutively: i = 2 pairs C with C.
            pairs.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            pairs.Add((KeyboardKey.Zero + i, Key.D0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }
        pairs.AddRange([
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp),
            (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftSuper, Key.LeftSuper),
            (KeyboardKey.RightSuper, Key.RightSuper),
        ]);
        return pairs.ToArray();
    }
}
