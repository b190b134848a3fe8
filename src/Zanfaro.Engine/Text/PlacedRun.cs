using SkiaSharp;

namespace Zanfaro.Engine.Text;

/// <summary>Glyphs of one run on one line, positioned in box coordinates, ready to draw.</summary>
internal sealed class PlacedRun
{
    public required SKFont Font { get; init; }

    public required TextStyle Style { get; init; }

    public required SKTextBlob? Blob { get; init; }

    public required ushort[] Glyphs { get; init; }

    public required float StartX { get; init; }

    public required float EndX { get; init; }

    public required float Baseline { get; init; }
}

/// <summary>A link's area on the lines it covers, in box coordinates.</summary>
public readonly record struct TextLinkArea(string LinkId, float Left, float Top, float Right, float Bottom)
{
    public bool Contains(float x, float y) => x >= Left && x <= Right && y >= Top && y <= Bottom;
}
