/*
 * Converts between modifier keys and flags: AsModifier folds the left and right key into one flag,
 * which InputSystem combines over the held keys, and Keys turns flags back into keys. The side is
 * lost on the way, so RightShift comes back as LeftShift.
 */
namespace Zanfaro.Engine.Input;

/// <summary>
/// Each value is a separate bit, so Shift | Alt is 1 + 4 = 5.
/// </summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Super = 8,
}

public static class KeyModifierExtensions
{
    /// <summary>The modifier a key stands for, or none for an ordinary key.</summary>
    public static KeyModifiers AsModifier(this Key key) => key switch
    {
        Key.LeftShift or Key.RightShift => KeyModifiers.Shift,
        Key.LeftControl or Key.RightControl => KeyModifiers.Control,
        Key.LeftAlt or Key.RightAlt => KeyModifiers.Alt,
        Key.LeftSuper or Key.RightSuper => KeyModifiers.Super,
        _ => KeyModifiers.None,
    };

    /// <summary>The left-hand keys that hold the given modifiers down.</summary>
    public static IEnumerable<Key> Keys(this KeyModifiers modifiers)
    {
        if (modifiers.HasFlag(KeyModifiers.Control))
        {
            yield return Key.LeftControl;
        }
        if (modifiers.HasFlag(KeyModifiers.Shift))
        {
            yield return Key.LeftShift;
        }
        if (modifiers.HasFlag(KeyModifiers.Alt))
        {
            yield return Key.LeftAlt;
        }
        if (modifiers.HasFlag(KeyModifiers.Super))
        {
            yield return Key.LeftSuper;
        }
    }
}
