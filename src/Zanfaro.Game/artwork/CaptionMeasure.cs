using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>A card caption's font size and the area its ink covers, in the card picture's pixels.</summary>
public readonly record struct CaptionMeasure(float FontSize, SKRect Bounds);
