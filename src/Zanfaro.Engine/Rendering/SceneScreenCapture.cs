using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.Rendering;

/// <summary>
/// Screen capture through the scene renderer: the canvas drawn at the size it has in the window, without the
/// letterbox bars. Files go to the cache folder of the world's <see cref="IAppFolders"/> (a temporary folder without one).
/// </summary>
public sealed class SceneScreenCapture(World world) : IScreenCapture
{
    public byte[] CapturePng()
    {
        var size = CanvasScaler.For(world).Viewport.Size;
        var width = Math.Max(1, (int)MathF.Round(size.X));
        var height = Math.Max(1, (int)MathF.Round(size.Y));
        return SceneRenderer.CaptureFramePng(world, width, height);
    }

    public string CaptureToCacheFile(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName is "." or ".." || fileName.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        }
        var folder = world.GetService<IAppFolders>()?.CacheFolder ?? Path.Combine(Path.GetTempPath(), "zanfaro-cache");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, fileName);
        // written beside and moved over, so a reader never sees half a picture
        var partial = path + ".part";
        File.WriteAllBytes(partial, CapturePng());
        File.Move(partial, path, overwrite: true);
        return path;
    }
}
