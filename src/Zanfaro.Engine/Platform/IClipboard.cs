namespace Zanfaro.Engine.Platform;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    void SetText(string text);

    /// <summary>The clipboard's text, or the empty text when it holds none.</summary>
    string GetText();
}
