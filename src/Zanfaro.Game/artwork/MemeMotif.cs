namespace Zanfaro.Game.Artwork;

/// <summary>The pattern drawn over a card's background.</summary>
public enum MemeMotif
{
    Burst,
    Dots,
    Stripes,
    Waves,
    Zigzag,
    Confetti,
    Checker,
    Bubbles,
    Stars,
    Rings,
}
