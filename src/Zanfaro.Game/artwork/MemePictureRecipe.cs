namespace Zanfaro.Game.Artwork;

/// <summary>How a meme card's picture is drawn: caption, one or two emoji, two background colours, a motif.</summary>
public sealed record MemePictureRecipe
{
    public required string Caption { get; init; }

    /// <summary>One or two emoji; the first is drawn large, the second as a smaller sticker.</summary>
    public required string[] Emoji { get; init; }

    /// <summary>Two colours "#RRGGBB": gradient start and end.</summary>
    public required string[] Palette { get; init; }

    public required MemeMotif Motif { get; init; }
}
