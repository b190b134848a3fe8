using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;

namespace SocialApp;

/// <summary>Whether interface rectangles lie on the screen, in the canvas's own coordinates (y runs downwards).</summary>
public static class RendererExtensions
{
    public static int CountCornersVisibleFrom(this RectTransform rect)
    {
        var screen = ScreenSize(rect);
        return rect.GetWorldCorners().Count(c => c.X >= 0 && c.X < screen.X && c.Y >= 0 && c.Y < screen.Y);
    }

    public static bool IsFullyVisibleFrom(this RectTransform rect) => rect.CountCornersVisibleFrom() == 4;

    public static bool IsVisibleFrom(this RectTransform rect) => rect.CountCornersVisibleFrom() > 0;

    /// <summary>Whether the rectangle's vertical span meets the screen's.</summary>
    public static bool IsRectOnScreen(this RectTransform rect)
    {
        var ys = rect.GetWorldCorners().Select(c => c.Y).ToArray();
        return ys.Max() >= 0 && ys.Min() <= ScreenSize(rect).Y;
    }

    /// <summary>Whether the element overlaps the viewport (the screen when none) by more than a pixel's margin.</summary>
    public static bool IsRectTransformsOverlap(this RectTransform elem, RectTransform? viewport = null)
    {
        var (min, max) = Bounds(elem);
        var (viewMin, viewMax) = viewport is null ? (Vector2.Zero, ScreenSize(elem)) : Bounds(viewport);
        return !(min.X > viewMax.X - 1 || min.Y > viewMax.Y - 1 || max.X < viewMin.X + 1 || max.Y < viewMin.Y + 1);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }

    private static Vector2 ScreenSize(RectTransform rect) => CanvasScaler.For(rect.SceneObject.World).CanvasSize;
}
