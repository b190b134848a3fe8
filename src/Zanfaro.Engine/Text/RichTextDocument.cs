namespace Zanfaro.Engine.Text;

/// <summary>Text with its tags taken out: the plain text to show and the styled spans that cover it in order.</summary>
public sealed class RichTextDocument
{
    public RichTextDocument(string text, IReadOnlyList<TextSpan> spans)
    {
        Text = text;
        Spans = spans;
    }

    public string Text { get; }

    public IReadOnlyList<TextSpan> Spans { get; }

    public static RichTextDocument PlainText(string text) =>
        new(text, text.Length == 0 ? [] : [new TextSpan(0, text.Length, TextStyle.Plain)]);

    /// <summary>The style at a character index of the plain text.</summary>
    public TextStyle StyleAt(int index)
    {
        foreach (var s in Spans)
        {
            if (index >= s.Start && index < s.End)
            {
                return s.Style;
            }
        }
        return Spans.Count > 0 ? Spans[^1].Style : TextStyle.Plain;
    }
}
