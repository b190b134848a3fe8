using System.Numerics;
using SkiaSharp;

namespace Zanfaro.Engine.Text;

/// <summary>
/// A finished layout: lines, glyph runs, link areas and caret stops, all in coordinates relative to the top-left of
/// the text's box. Immutable; safe to share between components and frames.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(
        string text,
        IReadOnlyList<TextLine> lines,
        IReadOnlyList<PlacedRun> runs,
        IReadOnlyList<TextLinkArea> links,
        float width,
        float height,
        float lineHeight,
        float underlinePosition,
        float underlineThickness,
        float strikePosition)
    {
        Text = text;
        Lines = lines;
        Runs = runs;
        Links = links;
        Width = width;
        Height = height;
        LineHeight = lineHeight;
        UnderlinePosition = underlinePosition;
        UnderlineThickness = underlineThickness;
        StrikePosition = strikePosition;
    }

    /// <summary>The plain text that was laid out (tags removed).</summary>
    public string Text { get; }

    /// <summary>The shown lines; never empty (an empty text has one empty line for the caret).</summary>
    public IReadOnlyList<TextLine> Lines { get; }

    public IReadOnlyList<TextLinkArea> Links { get; }

    /// <summary>The widest shown line.</summary>
    public float Width { get; }

    /// <summary>The height of the shown lines; 0 for an empty text.</summary>
    public float Height { get; }

    /// <summary>The distance from one line's top to the next.</summary>
    public float LineHeight { get; }

    internal IReadOnlyList<PlacedRun> Runs { get; }

    private float UnderlinePosition { get; }

    private float UnderlineThickness { get; }

    private float StrikePosition { get; }

    /// <summary>The line that shows the caret before <paramref name="index"/>; at a wrap the later line.</summary>
    public int LineOf(int index)
    {
        var found = 0;
        for (var i = 0; i < Lines.Count; i++)
        {
            if (Lines[i].Start <= index)
            {
                found = i;
            }
        }
        return found;
    }

    /// <summary>The caret before the character at <paramref name="index"/> (0..text length).</summary>
    public CaretInfo GetCaret(int index)
    {
        var lineIndex = LineOf(index);
        var line = Lines[lineIndex];
        return new CaretInfo(new Vector2(line.CaretXAt(index), line.Top), line.Height, lineIndex);
    }

    /// <summary>The caret index nearest to a point; never inside a surrogate pair.</summary>
    public int GetIndexAt(Vector2 p)
    {
        var lineIndex = Lines.Count - 1;
        for (var i = 0; i < Lines.Count; i++)
        {
            if (p.Y < Lines[i].Bottom)
            {
                lineIndex = i;
                break;
            }
        }
        var line = Lines[lineIndex];
        var best = line.Start;
        var bestDistance = float.MaxValue;
        for (var index = line.Start; index <= line.End; index++)
        {
            if (index < Text.Length && index > line.Start && char.IsLowSurrogate(Text[index]))
            {
                continue;
            }
            var d = MathF.Abs(line.CaretXAt(index) - p.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = index;
            }
        }
        return best;
    }

    /// <summary>The id of the link under a point, or null.</summary>
    public string? GetLinkAt(Vector2 p)
    {
        foreach (var link in Links)
        {
            if (link.Contains(p.X, p.Y))
            {
                return link.LinkId;
            }
        }
        return null;
    }

    /// <summary>Draws with the box's top-left at (x, y); spans without a colour tag use <paramref name="color"/>.</summary>
    public void Draw(SKCanvas canvas, float x, float y, SKColor color)
    {
        if (Runs.Count == 0)
        {
            return;
        }
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var run in Runs)
        {
            var c = run.Style.Color ?? color;
            if (run.Style.Color is not null && color.Alpha < 255)
            {
                c = c.WithAlpha((byte)(c.Alpha * color.Alpha / 255));
            }
            if (c.Alpha == 0)
            {
                continue;
            }
            paint.Color = c;
            if (run.Blob is { } blob)
            {
                canvas.DrawText(blob, x, y, paint);
            }
            if (run.Style.Underline && run.EndX > run.StartX)
            {
                var top = y + run.Baseline + UnderlinePosition;
                canvas.DrawRect(new SKRect(x + run.StartX, top, x + run.EndX, top + UnderlineThickness), paint);
            }
            if (run.Style.Strikethrough && run.EndX > run.StartX)
            {
                var top = y + run.Baseline + StrikePosition;
                canvas.DrawRect(new SKRect(x + run.StartX, top, x + run.EndX, top + UnderlineThickness), paint);
            }
        }
    }
}

/// <summary>A caret: the top of its vertical bar, its height and its line, in box coordinates.</summary>
public readonly record struct CaretInfo(Vector2 Position, float Height, int Line);
