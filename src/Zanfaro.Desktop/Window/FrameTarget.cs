using System.Numerics;
using Zanfaro.Engine.Core;

namespace Zanfaro.Desktop.Window;

/// <summary>
/// Where a frame goes: the canvas's viewport in the window's pixels, the frame's own size, the window's size in
/// pixels, and pixels per window unit (raylib draws in window units).
/// </summary>
public readonly record struct FrameTarget(Rect Viewport, Vector2 FrameSize, Vector2 RenderSize, float PixelScale)
{
    /// <summary>Whole pixels of the viewport, at least 1×1.</summary>
    public (int Width, int Height) PixelSize =>
        (Math.Max(1, (int)MathF.Round(Viewport.Width)), Math.Max(1, (int)MathF.Round(Viewport.Height)));
}
