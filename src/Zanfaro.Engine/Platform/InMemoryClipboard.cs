namespace Zanfaro.Engine.Platform;

/// <summary>A clipboard of this process only (headless runs, tests, desktops without a clipboard tool).</summary>
public sealed class InMemoryClipboard : IClipboard
{
    private string text = "";

    public void SetText(string text) => this.text = text ?? "";

    public string GetText() => text;
}
