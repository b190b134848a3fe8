namespace Zanfaro.Engine.Platform;

/// <summary>The frame on screen as a picture file (main thread only: it draws the scene tree).</summary>
public interface IScreenCapture
{
    /// <summary>The current frame as PNG bytes, the size of the canvas area in window pixels.</summary>
    byte[] CapturePng();

    /// <summary>Writes the current frame as a PNG file of that name into the cache folder; returns its full path.</summary>
    string CaptureToCacheFile(string fileName);
}
