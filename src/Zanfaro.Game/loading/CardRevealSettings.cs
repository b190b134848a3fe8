namespace Zanfaro.Game.Loading;

/// <summary>Timings of the spinning-card display that reveals a won meme card.</summary>
public sealed record CardRevealSettings
{
    public required float GeneralSpinDuration { get; init; }
    public required float SpinDuration { get; init; }
    public required float ZoomDuration { get; init; }
    public required float ZoomScale { get; init; }
    public required int FinalTurns { get; init; }
    public required float FinalTurnDuration { get; init; }
}
