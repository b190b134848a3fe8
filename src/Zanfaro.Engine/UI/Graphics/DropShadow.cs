using System.Numerics;
using SkiaSharp;

namespace Zanfaro.Engine.UI;

/// <summary>A blurred copy of a graphic's shape drawn behind it; the offset is in local units, y down.</summary>
public sealed record DropShadow(Vector2 Offset, float Blur, SKColor Color);

/// <summary>A line along the edge of a graphic's shape, drawn inside it.</summary>
public sealed record ImageOutline(SKColor Color, float Width);
