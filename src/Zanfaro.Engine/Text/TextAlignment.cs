namespace Zanfaro.Engine.Text;

/// <summary>Where lines sit in the text's rectangle: vertical position × horizontal alignment.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Everything is drawn, also outside the rectangle.</summary>
    Overflow,

    /// <summary>Lines that do not fit the height are left out.</summary>
    Truncate,

    /// <summary>Like truncate, and the last shown line (or a line too wide) ends in "…".</summary>
    Ellipsis,
}

public static class TextAlignmentExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float Horizontal(this TextAlignment a) => ((int)a % 3) / 2f;

    /// <summary>0 for upper, 0.5 for middle, 1 for lower.</summary>
    public static float Vertical(this TextAlignment a) => ((int)a / 3) / 2f;
}
