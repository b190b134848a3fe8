namespace Zanfaro.Engine.Input;

/// <summary>The system clipboard as text; hosts supply their own, the default keeps it in memory.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
