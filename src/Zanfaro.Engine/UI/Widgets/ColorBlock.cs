using SkiaSharp;

namespace Zanfaro.Engine.UI;

/// <summary>The tints a widget puts on its target graphic in each state; they multiply the graphic's own colour.</summary>
public readonly record struct ColorBlock(SKColor Normal, SKColor Highlighted, SKColor Pressed, SKColor Selected, SKColor Disabled)
{
    public static ColorBlock Default { get; } = new(
        new SKColor(255, 255, 255),
        new SKColor(245, 245, 245),
        new SKColor(200, 200, 200),
        new SKColor(245, 245, 245),
        new SKColor(200, 200, 200, 128));

    public SKColor For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };

    /// <summary>Channel-wise product of two colours.</summary>
    public static SKColor Multiply(SKColor a, SKColor b) => new(
        (byte)(a.Red * b.Red / 255),
        (byte)(a.Green * b.Green / 255),
        (byte)(a.Blue * b.Blue / 255),
        (byte)(a.Alpha * b.Alpha / 255));
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum Transition
{
    None,
    ColorTint,
}
