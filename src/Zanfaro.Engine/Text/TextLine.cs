namespace Zanfaro.Engine.Text;

/// <summary>
/// One laid-out line. Coordinates are relative to the top-left of the text's box. Start and End are indices into the
/// plain text (End excludes a line break); CaretX holds the x of every caret stop Start..End.
/// </summary>
public sealed class TextLine
{
    internal TextLine(int start, int end, float left, float top, float height, float baseline, float width, float[] caretX, bool ellipsized)
    {
        Start = start;
        End = end;
        Left = left;
        Top = top;
        Height = height;
        Baseline = baseline;
        Width = width;
        CaretX = caretX;
        Ellipsized = ellipsized;
    }

    public int Start { get; }

    public int End { get; }

    public int Length => End - Start;

    /// <summary>The x where the line's first character starts (the alignment offset).</summary>
    public float Left { get; }

    public float Top { get; }

    public float Height { get; }

    public float Bottom => Top + Height;

    public float Baseline { get; }

    /// <summary>The width of the line without trailing spaces.</summary>
    public float Width { get; }

    /// <summary>True when the end of the line was cut and "…" drawn in its place.</summary>
    public bool Ellipsized { get; }

    internal float[] CaretX { get; }

    /// <summary>The caret x before the character at <paramref name="index"/> (clamped to the line).</summary>
    public float CaretXAt(int index) => CaretX[Math.Clamp(index - Start, 0, CaretX.Length - 1)];
}
