/*
 * Carries one element of the users array from DataJson to BotPoolFile.ToProfiles, which checks it;
 * a missing member already fails the read.
 */
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>One bot profile as written in bots.json.</summary>
public sealed record BotEntry
{
    public required string UserName { get; init; }
    public required int Rating { get; init; }
    public required int GamesPlayed { get; init; }
    public required int VerifiedState { get; init; }
    public required RankType RankType { get; init; }
    public required AvatarRecipe Avatar { get; init; }
}
