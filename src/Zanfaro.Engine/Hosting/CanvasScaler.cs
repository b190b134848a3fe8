using System.Numerics;
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Hosting;

/// <summary>
/// Fits the reference canvas (720×1280 portrait) into a window of any size: one uniform scale, centred, with black
/// bars on the sides that are too long. Maps window pixels to canvas points and back. Hosts keep one per world
/// (<see cref="For"/>) and update <see cref="WindowSize"/> when the window changes.
/// </summary>
public sealed class CanvasScaler
{
    private Vector2 windowSize;

    public CanvasScaler(Vector2 canvasSize, Vector2 windowSize)
    {
        if (canvasSize.X <= 0 || canvasSize.Y <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(canvasSize), canvasSize, "The canvas must have a positive size.");
        }
        CanvasSize = canvasSize;
        WindowSize = windowSize;
    }

    /// <summary>The scaler registered with the world, made for a window the size of the canvas when there is none.</summary>
    public static CanvasScaler For(World world)
    {
        var scaler = world.GetService<CanvasScaler>();
        if (scaler is null)
        {
            scaler = new CanvasScaler(world.CanvasSize, world.CanvasSize);
            world.SetService(scaler);
        }
        return scaler;
    }

    public Vector2 CanvasSize { get; }

    /// <summary>The window's drawable size in pixels.</summary>
    public Vector2 WindowSize
    {
        get => windowSize;
        set
        {
            windowSize = Vector2.Max(value, Vector2.One);
            ScaleFactor = MathF.Min(windowSize.X / CanvasSize.X, windowSize.Y / CanvasSize.Y);
            Offset = (windowSize - CanvasSize * ScaleFactor) / 2f;
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; }

    /// <summary>The window pixel where the canvas's top-left corner lies (the width of the letterbox bars).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The canvas's area in window pixels.</summary>
    public Rect Viewport => new(Offset, CanvasSize * ScaleFactor);

    public Vector2 WindowToCanvas(Vector2 windowPixel) => (windowPixel - Offset) / ScaleFactor;

    public Vector2 CanvasToWindow(Vector2 canvasPoint) => canvasPoint * ScaleFactor + Offset;

    /// <summary>Whether a window pixel falls on the canvas rather than on a letterbox bar.</summary>
    public bool IsOnCanvas(Vector2 windowPixel) => Viewport.Contains(windowPixel);
}
