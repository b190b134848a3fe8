namespace Zanfaro.Game.Match;

/// <summary>
/// The players' situations accepted by moderation, newest first. The component that loads them registers itself as
/// a world service under this interface; until one is registered the match draws built-in situations only.
/// </summary>
public interface IVerifiedSituationList
{
    IReadOnlyList<SituationData> VerifiedSituations { get; }
}
