/*
 * Maps an override or a GL renderer name to a renderer kind: a recognised override wins, an
 * unrecognised one is ignored, and a blank name means CPU raster.
 */
namespace Zanfaro.Desktop.Window;

public enum RendererKind
{
    CpuRaster,
    SkiaGl,
}

/// <summary>
/// CPU raster unless GL_RENDERER names a real GPU; <c>ZANFARO_RENDERER=cpu|gl</c> forces one.
/// </summary>
public static class RendererChoice
{
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software", "swr", "lavapipe"];

    public static RendererKind Choose(string? glRenderer, string? forced)
    {
        switch (forced?.Trim().ToLowerInvariant())
        {
            case "cpu":
                return RendererKind.CpuRaster;
            case "gl":
                return RendererKind.SkiaGl;
        }
        if (string.IsNullOrWhiteSpace(glRenderer))
        {
            return RendererKind.CpuRaster;
        }
        // Whole words are compared: "llvmpipe (LLVM, 256 bits)" yields llvmpipe and picks the CPU,
        // while a longer word merely containing "swr" does not match.
        var words = glRenderer.ToLowerInvariant().Split([' ', '(', ')', ',', '/'], StringSplitOptions.RemoveEmptyEntries);
        return words.Any(w => SoftwareRenderers.Contains(w)) ? RendererKind.CpuRaster : RendererKind.SkiaGl;
    }
}
