/*
 * Groups the four colours a raised button is painted with and offers ready-made presets.
 * GameSkin.AddRaisedFace paints the lip on the button's object and blends the two face colours
 * vertically on its child, while CandyButtonSkin uses the label colour for its text.
 */
using SkiaSharp;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>The colours of a raised button: a gradient face over a darker lip, and its label.</summary>
public sealed record ButtonStyle(SKColor FaceTop, SKColor FaceBottom, SKColor Lip, SKColor LabelColor)
{
    /// <summary>
    /// Presets are shared immutable instances; a with expression gives a changed copy and leaves
    /// the preset alone.
    /// </summary>
    public static readonly ButtonStyle Pink = new(new SKColor(0xFF, 0x7A, 0xAE), new SKColor(0xFF, 0x2E, 0x6E), new SKColor(0xB8, 0x10, 0x4C), SKColors.White);
    public static readonly ButtonStyle Gold = new(new SKColor(0xFF, 0xE8, 0x7A), new SKColor(0xFF, 0xB0, 0x1F), new SKColor(0xC2, 0x72, 0x00), new SKColor(0x5A, 0x30, 0x00));
    public static readonly ButtonStyle Teal = new(new SKColor(0x5B, 0xF2, 0xE0), new SKColor(0x12, 0xB4, 0xC8), new SKColor(0x08, 0x7A, 0x8C), SKColors.White);
    public static readonly ButtonStyle Violet = new(new SKColor(0xA9, 0x82, 0xFF), new SKColor(0x6C, 0x3C, 0xF2), new SKColor(0x43, 0x20, 0xA8), SKColors.White);
    /// <summary>
    /// The near-white face takes a dark ink label, where white would not show.
    /// </summary>
    public static readonly ButtonStyle Light = new(SKColors.White, new SKColor(0xEE, 0xE8, 0xFF), new SKColor(0xB9, 0xA9, 0xE6), Theme.Ink);
    public static readonly ButtonStyle Green = new(new SKColor(0x8C, 0xF5, 0x8A), new SKColor(0x2C, 0xC2, 0x5A), new SKColor(0x17, 0x82, 0x3A), SKColors.White);
    public static readonly ButtonStyle Red = new(new SKColor(0xFF, 0x8A, 0x7A), new SKColor(0xF0, 0x3E, 0x3E), new SKColor(0xA3, 0x1C, 0x1C), SKColors.White);
}
