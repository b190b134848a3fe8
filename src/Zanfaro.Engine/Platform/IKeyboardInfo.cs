namespace Zanfaro.Engine.Platform;

/// <summary>The height of the on-screen keyboard in screen pixels; 0 while none covers the window.</summary>
public interface IKeyboardInfo
{
    int KeyboardHeight { get; }
}
