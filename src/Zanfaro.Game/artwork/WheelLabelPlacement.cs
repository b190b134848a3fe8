using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>
/// Where one slice's label is drawn on the wheel picture: the font size, the baseline's distance from the centre,
/// the horizontal offset of the line's left end from the slice's centre line, the outline width, and the four
/// corners of the inked area (outline included) in picture pixels, after the slice's turn.
/// </summary>
public sealed record WheelLabelPlacement(float FontSize, float BaselineRadius, float LeftOffset, float OutlineWidth, IReadOnlyList<SKPoint> Corners);
