namespace Zanfaro.Engine.Platform;

/// <summary>A keyboard height that tests set, to check layouts that make room for it.</summary>
public sealed class SimulatedKeyboardInfo : IKeyboardInfo
{
    public int KeyboardHeight { get; set; }
}
