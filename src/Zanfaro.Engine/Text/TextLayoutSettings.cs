namespace Zanfaro.Engine.Text;

/// <summary>Everything a layout depends on besides the text; also the cache key with the text.</summary>
public readonly record struct TextLayoutSettings(
    float FontSize,
    float BoxWidth,
    float BoxHeight,
    bool Wrap,
    TextAlignment Alignment,
    TextOverflow Overflow,
    float LineSpacing,
    bool Bold,
    bool Italic)
{
    public static TextLayoutSettings Default(float fontSize, float width, float height) =>
        new(fontSize, width, height, true, TextAlignment.UpperLeft, TextOverflow.Overflow, 1f, false, false);
}
