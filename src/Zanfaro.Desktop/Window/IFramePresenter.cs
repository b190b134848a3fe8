using SkiaSharp;

namespace Zanfaro.Desktop.Window;

/// <summary>Shows one SkiaSharp frame per call in the window, letterboxed.</summary>
public interface IFramePresenter : IDisposable
{
    string Name { get; }

    /// <summary>
    /// Draws a frame: <paramref name="draw"/> gets a canvas whose units are frame units (the letterbox maps
    /// the frame onto the window). Ends the window's frame (swaps buffers and polls events).
    /// </summary>
    void Present(in FrameTarget target, Action<SKCanvas> draw);
}
