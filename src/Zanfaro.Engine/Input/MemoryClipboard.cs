namespace Zanfaro.Engine.Input;

/// <summary>A clipboard that lives only as long as the process (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string value) => text = value ?? "";
}
