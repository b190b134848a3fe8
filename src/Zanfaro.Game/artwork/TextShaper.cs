/*
 * Turns a string into a ShapedLine in two stages: the text is split into runs sharing a typeface,
 * then each run is shaped from the x where the previous one ended and added to one blob, while
 * width, height and ink bounds are gathered. Emoji skip the splitting and go in as a single run.
 * The caller disposes the returned line, which holds the blob.
 */
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Zanfaro.Game.Artwork;

/// <summary>Shapes a line with HarfBuzz, splitting it into runs of one typeface each (per-character fallback).</summary>
public static class TextShaper
{
    /// <summary>Shapes text in the bold face with fallback; locale guides the choice among CJK forms.</summary>
    public static ShapedLine Shape(string text, float size, string locale = "") =>
        ShapeRuns(SplitRuns(text, locale), size);

    /// <summary>Shapes emoji in the colour emoji face.</summary>
    public static ShapedLine ShapeEmoji(string emoji, float size) =>
        ShapeRuns([(ArtFonts.Emoji, emoji)], size);

    private static List<(SKTypeface Face, string Text)> SplitRuns(string text, string locale)
    {
        var runs = new List<(SKTypeface Face, string Text)>();
        SKTypeface? current = null;
        var builder = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            // Spaces, digits, punctuation and symbols stay in the current face if it has the
            // glyph, so they don't break a run needlessly.
            var face = current is not null && IsNeutral(rune) && ArtFonts.HasGlyph(current, rune.Value)
                ? current
                : ArtFonts.BoldFor(rune.Value, locale);
            if (current is not null && !SameFace(face, current))
            {
                // The finished run is stored under the old face before current changes; the last
                // run is added after the loop.
                runs.Add((current, builder.ToString()));
                builder.Clear();
            }
            current = face;
            builder.Append(rune.ToString());
        }
        if (current is not null)
            runs.Add((current, builder.ToString()));
        return runs;
    }

    private static bool IsNeutral(Rune rune) =>
        Rune.IsWhiteSpace(rune) || Rune.IsPunctuation(rune) || Rune.IsDigit(rune) || Rune.IsSymbol(rune);

    private static bool SameFace(SKTypeface a, SKTypeface b) =>
        ReferenceEquals(a, b) || (a.FamilyName == b.FamilyName && a.FontStyle.Weight == b.FontStyle.Weight);

    private static ShapedLine ShapeRuns(IReadOnlyList<(SKTypeface Face, string Text)> runs, float size)
    {
        // The bold face sets the least ascent and descent, so even an empty line has a height and
        // fallback faces can only enlarge it. Skia reports ascent as negative, hence the sign
        // change.
        using var primary = new SKFont(ArtFonts.Bold, size);
        var ascent = -primary.Metrics.Ascent;
        var descent = primary.Metrics.Descent;
        if (runs.Count == 0)
            return new ShapedLine(null, 0, ascent, descent, SKRect.Empty);

        using var builder = new SKTextBlobBuilder();
        float x = 0;
        var ink = SKRect.Empty;
        foreach (var (face, text) in runs)
        {
            using var font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            var result = ShaperCache.Shape(face, text, x, font);
            // After shaping, Codepoints holds glyph indices, not characters.
            var glyphs = new ushort[result.Codepoints.Length];
            for (var i = 0; i < glyphs.Length; i++)
                glyphs[i] = (ushort)result.Codepoints[i];
            builder.AddPositionedRun(glyphs, font, result.Points);
            ink = Union(ink, InkOf(font, glyphs, result.Points));
            x += result.Width;
            ascent = Math.Max(ascent, -font.Metrics.Ascent);
            descent = Math.Max(descent, font.Metrics.Descent);
        }
        return new ShapedLine(builder.Build(), x, ascent, descent, ink);
    }

    private static SKRect InkOf(SKFont font, ushort[] glyphs, SKPoint[] points)
    {
        var bounds = new SKRect[glyphs.Length];
        font.GetGlyphWidths(glyphs, new float[glyphs.Length], bounds);
        var ink = SKRect.Empty;
        for (var i = 0; i < glyphs.Length; i++)
        {
            // Bounds are relative to the glyph's own origin, so they are shifted by its position;
            // blanks such as spaces add no ink.
            var glyph = bounds[i];
            if (!glyph.IsEmpty)
                ink = Union(ink, new SKRect(glyph.Left + points[i].X, glyph.Top + points[i].Y, glyph.Right + points[i].X, glyph.Bottom + points[i].Y));
        }
        return ink;
    }

    /// <summary>
    /// An empty rectangle lies at the origin, and a plain union would stretch to it: ink from x 5
    /// to 20 would become 0 to 20.
    /// </summary>
    private static SKRect Union(SKRect a, SKRect b) =>
        a.IsEmpty ? b : b.IsEmpty ? a : SKRect.Union(a, b);
}
