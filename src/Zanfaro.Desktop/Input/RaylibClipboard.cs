using Raylib_cs;
using Zanfaro.Engine.Input;

namespace Zanfaro.Desktop.Input;

/// <summary>The system clipboard through the window (main thread only, while the window is open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
