using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Match;

/// <summary>Reads the accepted players' situations as they stand now.</summary>
public static class VerifiedSituations
{
    public static IReadOnlyList<SituationData> Of(World world) =>
        world.GetService<IVerifiedSituationList>()?.VerifiedSituations ?? [];
}
