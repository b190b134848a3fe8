using SkiaSharp;

namespace Zanfaro.Engine.Text;

/// <summary>
/// One same-font, same-style piece of a paragraph after shaping: glyphs with their x offsets from the run's start and
/// the UTF-16 index of the character each glyph came from.
/// </summary>
internal sealed class ShapedRun
{
    public required int Start { get; init; }

    public required int End { get; init; }

    public required SKFont Font { get; init; }

    public required TextStyle Style { get; init; }

    public required ushort[] Glyphs { get; init; }

    public required float[] X { get; init; }

    public required float[] Y { get; init; }

    public required int[] Clusters { get; init; }

    public required float Width { get; init; }

    /// <summary>The run's x in its paragraph.</summary>
    public float Offset { get; set; }
}
