/*
 * Asks the system's GL library for the renderer name and answers null when it cannot: a missing
 * library or entry point is caught, and a null pointer from GL is checked before decoding.
 */
using System.Runtime.InteropServices;

namespace Zanfaro.Desktop.Window;

/// <summary>Strings of the current GL context (the window must be open).</summary>
public static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    public static string? Renderer()
    {
        try
        {
            var text = glGetString(GlRenderer);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);
}
