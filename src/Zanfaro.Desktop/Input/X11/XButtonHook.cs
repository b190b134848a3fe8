using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Zanfaro.Desktop.Input.X11;

/// <summary>
/// Sees every mouse button event of the window's X connection as Xlib reads it off the wire, before the window
/// library folds it into a per-poll button state (where a press and release read together cancel out).
/// It wraps Xlib's own converter for ButtonPress and ButtonRelease, so the window library still gets each event.
/// One per process: Xlib calls back into static code.
/// </summary>
public static unsafe partial class XButtonHook
{
    private static readonly ConcurrentQueue<XButtonRecord> Events = new();
    private static delegate* unmanaged<nint, XButtonEvent*, nint, int> pressConverter;
    private static delegate* unmanaged<nint, XButtonEvent*, nint, int> releaseConverter;
    private static nint hookedDisplay;

    /// <summary>Whether the hook is in place (the window runs on X11 with GLX).</summary>
    public static bool IsInstalled => hookedDisplay != 0;

    /// <summary>
    /// Installs the hook on the X connection of the current GL context (the window's); false when there is none
    /// (another window system, or EGL), and the caller falls back to the window library's button state.
    /// </summary>
    public static bool TryInstall()
    {
        if (IsInstalled)
        {
            return true;
        }
        var display = CurrentGlxDisplay();
        if (display == 0)
        {
            return false;
        }
        try
        {
            XLockDisplay(display);
            try
            {
                pressConverter = (delegate* unmanaged<nint, XButtonEvent*, nint, int>)
                    XESetWireToEvent(display, XButtonEvent.ButtonPress, (nint)(delegate* unmanaged<nint, XButtonEvent*, nint, int>)&OnPress);
                releaseConverter = (delegate* unmanaged<nint, XButtonEvent*, nint, int>)
                    XESetWireToEvent(display, XButtonEvent.ButtonRelease, (nint)(delegate* unmanaged<nint, XButtonEvent*, nint, int>)&OnRelease);
            }
            finally
            {
                XUnlockDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (pressConverter == null || releaseConverter == null)
        {
            // Xlib always has a converter for core events; without one the hook cannot pass events on
            Uninstall(display);
            return false;
        }
        hookedDisplay = display;
        return true;
    }

    /// <summary>Takes the oldest button event not yet taken.</summary>
    public static bool TryTake(out XButtonRecord record) => Events.TryDequeue(out record);

    private static void Uninstall(nint display)
    {
        XLockDisplay(display);
        if (pressConverter != null)
        {
            XESetWireToEvent(display, XButtonEvent.ButtonPress, (nint)pressConverter);
        }
        if (releaseConverter != null)
        {
            XESetWireToEvent(display, XButtonEvent.ButtonRelease, (nint)releaseConverter);
        }
        XUnlockDisplay(display);
        pressConverter = null;
        releaseConverter = null;
    }

    [UnmanagedCallersOnly]
    private static int OnPress(nint display, XButtonEvent* target, nint wire) => Convert(pressConverter, display, target, wire);

    [UnmanagedCallersOnly]
    private static int OnRelease(nint display, XButtonEvent* target, nint wire) => Convert(releaseConverter, display, target, wire);

    private static int Convert(delegate* unmanaged<nint, XButtonEvent*, nint, int> original, nint display, XButtonEvent* target, nint wire)
    {
        var converted = original(display, target, wire);
        if (converted != 0)
        {
            Events.Enqueue(new XButtonRecord(target->Type == XButtonEvent.ButtonPress, target->Button, target->X, target->Y));
        }
        return converted;
    }

    private static nint CurrentGlxDisplay()
    {
        foreach (var name in (string[])["libGLX.so.0", "libGL.so.1"])
        {
            if (NativeLibrary.TryLoad(name, out var library)
                && NativeLibrary.TryGetExport(library, "glXGetCurrentDisplay", out var export))
            {
                return ((delegate* unmanaged<nint>)export)();
            }
        }
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XESetWireToEvent(nint display, int eventNumber, nint proc);

    [LibraryImport("libX11.so.6")]
    private static partial void XLockDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial void XUnlockDisplay(nint display);
}
