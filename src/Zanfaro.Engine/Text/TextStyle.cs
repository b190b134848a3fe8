using SkiaSharp;

namespace Zanfaro.Engine.Text;

/// <summary>The look of a stretch of text; a null colour means the text component's own colour.</summary>
public readonly record struct TextStyle(SKColor? Color, bool Bold, bool Italic, bool Underline, bool Strikethrough, string? LinkId)
{
    public static TextStyle Plain { get; } = new(null, false, false, false, false, null);
}

/// <summary>A stretch [Start, Start + Length) of the plain text with one style.</summary>
public readonly record struct TextSpan(int Start, int Length, TextStyle Style)
{
    public int End => Start + Length;
}
