namespace Zanfaro.Engine.Input;

/// <summary>A key press delivered to the object that has keyboard focus.</summary>
public sealed class KeyEventData(Key key, KeyModifiers modifiers)
{
    public Key Key { get; } = key;

    public KeyModifiers Modifiers { get; } = modifiers;

    public bool Shift => Modifiers.HasFlag(KeyModifiers.Shift);

    /// <summary>Control, or the command key where that is the shortcut key.</summary>
    public bool Control => (Modifiers & (KeyModifiers.Control | KeyModifiers.Super)) != 0;

    public bool Used { get; private set; }

    /// <summary>Marks the key as handled so the input system does not act on it (focus move, submit).</summary>
    public void Use() => Used = true;
}
