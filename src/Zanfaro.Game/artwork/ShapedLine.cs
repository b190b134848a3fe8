using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>One line of text shaped into glyph runs, drawn with its left end at the given baseline point.</summary>
public sealed class ShapedLine : IDisposable
{
    internal ShapedLine(SKTextBlob? blob, float width, float ascent, float descent, SKRect inkBounds)
    {
        Blob = blob;
        Width = width;
        Ascent = ascent;
        Descent = descent;
        InkBounds = inkBounds;
    }

    /// <summary>Null for an empty line.</summary>
    public SKTextBlob? Blob { get; }

    public float Width { get; }

    /// <summary>Distance above the baseline (positive).</summary>
    public float Ascent { get; }

    /// <summary>Distance below the baseline (positive).</summary>
    public float Descent { get; }

    /// <summary>Where the glyphs' ink lies, relative to the left end of the baseline (y grows downwards); empty for no ink.</summary>
    public SKRect InkBounds { get; }

    public void Draw(SKCanvas canvas, float x, float baseline, SKPaint paint)
    {
        if (Blob is not null)
            canvas.DrawText(Blob, x, baseline, paint);
    }

    public void Dispose() => Blob?.Dispose();
}
