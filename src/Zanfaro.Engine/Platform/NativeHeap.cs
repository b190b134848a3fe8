using System.Runtime.InteropServices;

namespace Zanfaro.Engine.Platform;

/// <summary>
/// The C library's heap, where the drawing library keeps its pixels and scratch buffers. glibc serves a large
/// block from its own mapping, returned to the system when freed, but after the first such free it raises that
/// threshold to the freed size, so later pictures and surfaces come from the arenas and stay resident when freed.
/// </summary>
public static class NativeHeap
{
    // glibc's mallopt parameter and its default threshold
    private const int MmapThresholdParameter = -3;
    private const int LargeBlockBytes = 128 * 1024;

    /// <summary>Keeps large blocks (128 KiB and more) in mappings of their own, so freeing one returns it (glibc).</summary>
    public static void ReturnLargeBlocksWhenFreed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallOpt(MmapThresholdParameter, LargeBlockBytes);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // another C library (musl) has no such threshold to fix
        }
    }

    /// <summary>Returns freed heap memory to the system where the C library can (glibc); elsewhere does nothing.</summary>
    public static void ReleaseFreed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // another C library (musl): it gives memory back by itself
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
