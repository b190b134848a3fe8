/*
 * Splits the range from start to end of a text into consecutive items, each with one typeface and
 * one style. The loop takes a code point at a time, finds its span's style, asks FontCatalog for a
 * face, and closes the current run when either differs. The spans must be in text order, because
 * the span index only moves forward. An empty range gives an empty list.
 */
using SkiaSharp;

namespace Zanfaro.Engine.Text;

/// <summary>Cuts a paragraph into runs that share one typeface and one style.</summary>
internal static class ParagraphItemizer
{
    public readonly record struct Item(int Start, int End, SKTypeface Face, TextStyle Style, bool Bold, bool Italic);

    public static List<Item> Itemize(RichTextDocument doc, int start, int end, FontCatalog fonts, bool bold, bool italic) =>
        Itemize(doc.Text, doc.Spans, start, end, fonts, bold, italic);

    public static List<Item> Itemize(string text, IReadOnlyList<TextSpan> spans, int start, int end, FontCatalog fonts, bool bold, bool italic)
    {
        var items = new List<Item>();
        var language = ScriptInfo.LanguageHint(text.AsSpan(start, end - start));
        var spanIndex = 0;
        SKTypeface? face = null;
        var style = TextStyle.Plain;
        var runStart = start;
        var previousCp = 0;
        var i = start;
        while (i < end)
        {
            // End is exclusive. With spans 0 to 2 plain and 2 to 3 bold, index 2 moves on to the
            // bold span, giving items 0 to 2 and 2 to 3. The last span also serves characters past
            // its end.
            while (spanIndex < spans.Count - 1 && spans[spanIndex].End <= i)
            {
                spanIndex++;
            }
            var charStyle = spans.Count > 0 ? spans[spanIndex].Style : TextStyle.Plain;
            var cp = ScriptInfo.CodePointAt(text, i, out var length);
            var charBold = bold || charStyle.Bold;
            var charItalic = italic || charStyle.Italic;
            SKTypeface charFace;
            // Continuations and whatever follows a zero-width joiner (U+200D) keep the current
            // face, so a joined sequence is not split between fonts. A style change still splits
            // it.
            if (face is not null && charStyle == style && (ScriptInfo.IsContinuation(cp) || previousCp == 0x200D))
            {
                charFace = face;
            }
            else
            {
                var next = i + length < end ? ScriptInfo.CodePointAt(text, i + length, out _) : 0;
                // U+FE0F after a character requests its emoji form, so the lookahead must happen
                // before the face is chosen.
                var asEmoji = ScriptInfo.IsEmojiCodePoint(cp) || next == 0xFE0F;
                charFace = fonts.Resolve(cp, charBold, charItalic, language, asEmoji);
            }
            if (face is null)
            {
                face = charFace;
                style = charStyle;
            }
            else if (!ReferenceEquals(charFace, face) || charStyle != style)
            {
                // Uses the style of the run being closed; charStyle already belongs to the next
                // one.
                items.Add(new Item(runStart, i, face, style, bold || style.Bold, italic || style.Italic));
                runStart = i;
                face = charFace;
                style = charStyle;
            }
            previousCp = cp;
            i += length;
        }
        if (face is not null && end > runStart)
        {
            items.Add(new Item(runStart, end, face, style, bold || style.Bold, italic || style.Italic));
        }
        return items;
    }
}
