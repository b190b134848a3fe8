using Zanfaro.Game.Artwork;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>A bot of the pool: its profile record, the rank its seat shows and how its avatar is drawn.</summary>
public sealed record BotProfile(CustomUser User, RankType RankType, AvatarRecipe Avatar);
