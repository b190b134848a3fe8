/*
 * Turns stretches of a string into positioned glyphs. A caller gets an SKFont from FontFor and
 * passes it to Shape, which picks the shaper by the font's Typeface and copies the result into a
 * ShapedRun that keeps the font. Both caches are plain dictionaries that a lookup may change,
 * which is why calls must not overlap.
 */
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Zanfaro.Engine.Text;

/// <summary>Shapes runs with HarfBuzz, one cached shaper per typeface. Not thread-safe: callers hold the text lock.</summary>
internal sealed class TextShaper
{
    private const int MaxFonts = 512;

    private readonly Dictionary<SKTypeface, SKShaper> shapers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(SKTypeface, float, bool, bool), SKFont> fonts = new();

    public SKFont FontFor(SKTypeface face, float size, bool bold, bool italic)
    {
        // Weight and slant are faked only where the face lacks them: a face of weight 400 is
        // emboldened, one of 700 is used as it is. The key holds these results and not the
        // request, so bold and plain requests for the 700 face share one font.
        var embolden = bold && face.FontWeight < 600;
        var skew = italic && face.FontSlant == SKFontStyleSlant.Upright;
        var key = (face, size, embolden, skew);
        if (!fonts.TryGetValue(key, out var font))
        {
            if (fonts.Count >= MaxFonts)
            {
                // animated font sizes would grow this without end; layouts keep the fonts they use
                fonts.Clear();
            }
            font = new SKFont(face, size)
            {
                Subpixel = true,
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.None,
                Embolden = embolden,
                SkewX = skew ? -0.2f : 0f,
            };
            fonts[key] = font;
        }
        return font;
    }

    /// <summary>Shapes text[start, end) in the context of the whole string.</summary>
    public ShapedRun Shape(string text, int start, int end, SKFont font, TextStyle style)
    {
        if (!shapers.TryGetValue(font.Typeface, out var shaper))
        {
            shaper = new SKShaper(font.Typeface);
            shapers[font.Typeface] = shaper;
        }
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text, start, end - start);
        // Reads script and direction from the buffer's content, so the text has to be added first.
        buffer.GuessSegmentProperties();
        var result = shaper.Shape(buffer, font);
        var count = result.Codepoints.Length;
        var glyphs = new ushort[count];
        var xs = new float[count];
        var ys = new float[count];
        var clusters = new int[count];
        for (var i = 0; i < count; i++)
        {
            glyphs[i] = (ushort)result.Codepoints[i];
            xs[i] = result.Points[i].X;
            ys[i] = result.Points[i].Y;
            // Clusters count from the beginning of the whole string, not of the run: shaping [5,
            // 8) gives values from 5 to 7.
            clusters[i] = (int)result.Clusters[i];
        }
        return new ShapedRun
        {
            Start = start,
            End = end,
            Font = font,
            Style = style,
            Glyphs = glyphs,
            X = xs,
            Y = ys,
            Clusters = clusters,
            Width = result.Width,
        };
    }
}
