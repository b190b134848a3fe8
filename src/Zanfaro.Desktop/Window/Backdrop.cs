using System.Numerics;
using Zanfaro.Engine.Core;

namespace Zanfaro.Desktop.Window;

/// <summary>
/// What fills the window beside the canvas when the window's shape differs from it: each bar carries on the
/// colours of the frame's edge next to it, blurred along the edge and dimmed, so the screen's own background
/// seems to run on softly to the window's edges instead of stopping at black bars.
/// </summary>
public static class Backdrop
{
    /// <summary>Steps of colour along a bar: few, so a control touching the frame's edge only tints the bar.</summary>
    public const int Steps = 8;

    /// <summary>Colour multiplier of the bars (0..255 per channel): darker than the canvas.</summary>
    public const byte Dim = 170;

    /// <summary>Depth of the frame's edge strip a bar takes its colours from, as a share of the frame.</summary>
    public const float StripShare = 0.02f;

    /// <summary>The bars around the canvas (each at least a pixel thick), with the edge strip of the frame each continues.</summary>
    public static IReadOnlyList<BarPiece> Bars(Rect viewport, Vector2 window)
    {
        var bars = new List<BarPiece>(2);
        if (viewport.Width <= 0 || viewport.Height <= 0)
        {
            return bars;
        }
        var right = window.X - viewport.Right;
        var bottom = window.Y - viewport.Bottom;
        if (viewport.X >= 1)
        {
            bars.Add(new BarPiece(BarSide.Left, new Rect(0, 0, viewport.X, window.Y), new Rect(0, 0, StripShare, 1)));
        }
        if (right >= 1)
        {
            bars.Add(new BarPiece(BarSide.Right, new Rect(viewport.Right, 0, right, window.Y), new Rect(1 - StripShare, 0, StripShare, 1)));
        }
        if (viewport.Y >= 1)
        {
            bars.Add(new BarPiece(BarSide.Top, new Rect(0, 0, window.X, viewport.Y), new Rect(0, 0, 1, StripShare)));
        }
        if (bottom >= 1)
        {
            bars.Add(new BarPiece(BarSide.Bottom, new Rect(0, viewport.Bottom, window.X, bottom), new Rect(0, 1 - StripShare, 1, StripShare)));
        }
        return bars;
    }

    /// <summary>Colour multiplier at the window's outer edge, where the bars fade darker still.</summary>
    public const byte OuterDim = 90;

    /// <summary>Pixel size of a bar's colour line: one pixel across, <see cref="Steps"/> along the edge.</summary>
    public static (int Width, int Height) LineSize(BarSide side) => side is BarSide.Left or BarSide.Right ? (1, Steps) : (Steps, 1);
}

public enum BarSide
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>One bar: its side, where it lies in the window (pixels), and the frame's edge strip it continues
/// (0..1 of the frame's width and height).</summary>
public readonly record struct BarPiece(BarSide Side, Rect Destination, Rect Source);
