/*
 * Checks how RendererChoice.Choose picks a backend from the GL renderer string and an optional
 * forced value. Without a forced value, software renderers and a null or empty string must give
 * the CPU raster.
 */
using Zanfaro.Desktop.Window;

namespace Zanfaro.Desktop.Tests.Window;

public class RendererChoiceTests
{
    /// <summary>
    /// The AMD string contains "LLVM" too, so that word alone must not count as software. Forced
    /// values win over detection, ignoring case and surrounding spaces (" CPU "); an unknown one
    /// such as "vulkan" leaves detection in charge.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, RendererKind.CpuRaster)]
    [InlineData("softpipe", null, RendererKind.CpuRaster)]
    [InlineData("Software Rasterizer", null, RendererKind.CpuRaster)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, RendererKind.SkiaGl)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", null, RendererKind.SkiaGl)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", null, RendererKind.SkiaGl)]
    [InlineData(null, null, RendererKind.CpuRaster)]
    [InlineData("", null, RendererKind.CpuRaster)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "gl", RendererKind.SkiaGl)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", " CPU ", RendererKind.CpuRaster)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "vulkan", RendererKind.SkiaGl)]
    public void Only_a_real_gpu_gets_the_gl_backend(string? renderer, string? forced, RendererKind expected)
    {
        Assert.Equal(expected, RendererChoice.Choose(renderer, forced));
    }
}
