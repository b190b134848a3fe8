using System.Runtime.InteropServices;

namespace Zanfaro.Desktop.Platform;

/// <summary>
/// Checks that an X display can be opened before raylib tries (raylib aborts the process when it cannot).
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be shown, else a message for the player.</summary>
    public static string? Problem(Func<string, string?>? environment = null)
    {
        var lookup = environment ?? Environment.GetEnvironmentVariable;
        var display = lookup("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "No display: the DISPLAY environment variable is not set. Start the app inside a desktop session, "
                + "set DISPLAY (e.g. DISPLAY=:0), or render without a window with --screenshot FILE [--after SECONDS].";
        }
        if (environment is not null)
        {
            return null;
        }
        if (!CanOpen(display))
        {
            return $"Cannot open the display DISPLAY={display}: no X server answers there. Check DISPLAY, "
                + "or render without a window with --screenshot FILE [--after SECONDS].";
        }
        return null;
    }

    private static bool CanOpen(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return false;
            }
            XCloseDisplay(handle);
            return true;
        }
        catch (DllNotFoundException)
        {
            // no libX11 at all: raylib could not open a window either
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
