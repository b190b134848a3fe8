using System.Runtime.InteropServices;

namespace Zanfaro.Desktop.Input.X11;

/// <summary>Xlib's XButtonEvent (the leading fields of an XEvent of type ButtonPress or ButtonRelease).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct XButtonEvent
{
    public const int ButtonPress = 4;
    public const int ButtonRelease = 5;

    public int Type;
    public nuint Serial;
    public int SendEvent;
    public nint Display;
    public nuint Window;
    public nuint Root;
    public nuint Subwindow;
    public nuint Time;
    public int X;
    public int Y;
    public int XRoot;
    public int YRoot;
    public uint State;
    public uint Button;
    public int SameScreen;
}
