using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;

namespace Zanfaro.Desktop.Tests.Smoke;

/// <summary>
/// The app's real X window, driven as a player's mouse and window frame would: clicks through XTEST (xdotool),
/// close requests as the WM_DELETE_WINDOW message a window manager sends, captures with ImageMagick.
/// </summary>
public sealed partial class XWindow(string display, string id)
{
    private static readonly Vector2 Canvas = new(720, 1280);

    public string Id { get; } = id;

    public static XWindow Find(string display, string title) => new(display, WindowTools.FindWindow(display, title));

    /// <summary>Position on the screen and size, in pixels.</summary>
    public Rect Geometry()
    {
        var info = WindowTools.Run(display, "xwininfo", "-id", Id);
        float Field(string name) => float.Parse(Regex.Match(info, name + @":\s+(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return new Rect(Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>The window pixel (relative to the window) where a canvas point is drawn.</summary>
    public Vector2 WindowPointOf(Vector2 canvasPoint)
    {
        var geometry = Geometry();
        return new CanvasScaler(Canvas, geometry.Size).CanvasToWindow(canvasPoint);
    }

    /// <summary>Press and release back to back, as <c>xdotool click</c> and touchpad taps deliver them.</summary>
    public void QuickClick(Vector2 canvasPoint)
    {
        var (x, y) = ScreenPoint(canvasPoint);
        WindowTools.Run(display, "xdotool", "mousemove", x, y, "click", "1");
    }

    /// <summary>Press, hold for 150 ms, release.</summary>
    public void HeldClick(Vector2 canvasPoint)
    {
        var (x, y) = ScreenPoint(canvasPoint);
        WindowTools.Run(display, "xdotool", "mousemove", x, y, "mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }

    public void Capture(string pngFile) => WindowTools.Capture(display, Id, pngFile);

    /// <summary>Asks the window to close, as its close button does through a window manager.</summary>
    public void RequestClose()
    {
        var connection = XOpenDisplay(display);
        if (connection == 0)
        {
            throw new InvalidOperationException($"Cannot open X display {display}.");
        }
        try
        {
            var window = Convert.ToUInt64(Id, 16);
            var message = new XClientMessageEvent
            {
                Type = ClientMessage,
                Window = (nuint)window,
                MessageType = XInternAtom(connection, "WM_PROTOCOLS", 0),
                Format = 32,
            };
            message.Data0 = (nint)XInternAtom(connection, "WM_DELETE_WINDOW", 0);
            if (XSendEvent(connection, (nuint)window, 0, 0, ref message) == 0)
            {
                throw new InvalidOperationException("The close request could not be sent.");
            }
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    private (string X, string Y) ScreenPoint(Vector2 canvasPoint)
    {
        var geometry = Geometry();
        var p = geometry.Position + new CanvasScaler(Canvas, geometry.Size).CanvasToWindow(canvasPoint);
        return (((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture));
    }

    private const int ClientMessage = 33;

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0;
        public nint Data1;
        public nint Data2;
        public nint Data3;
        public nint Data4;
        // an XEvent is 24 longs; the server reads only the message's part
        public nint Pad0, Pad1, Pad2, Pad3, Pad4, Pad5, Pad6, Pad7, Pad8, Pad9, Pad10, Pad11;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, ref XClientMessageEvent message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);
}
