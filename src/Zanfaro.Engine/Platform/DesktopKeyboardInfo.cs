namespace Zanfaro.Engine.Platform;

/// <summary>Desktops type on a real keyboard: nothing ever covers the window.</summary>
public sealed class DesktopKeyboardInfo : IKeyboardInfo
{
    public int KeyboardHeight => 0;
}
