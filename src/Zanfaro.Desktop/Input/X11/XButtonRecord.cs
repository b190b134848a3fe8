namespace Zanfaro.Desktop.Input.X11;

/// <summary>An X button event as read: press or release, the X button number (1 left, 2 middle, 3 right,
/// 4–7 wheel), and the pointer's position in the window.</summary>
public readonly record struct XButtonRecord(bool Pressed, uint Button, int X, int Y);
