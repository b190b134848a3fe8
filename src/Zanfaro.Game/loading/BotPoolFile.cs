/*
 * Turns the parsed bot list into BotProfile records, stopping with a GameDataException at the
 * first entry that fails a check, so a pool is returned whole or not at all.
 */
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>The content of bots.json.</summary>
public sealed record BotPoolFile
{
    public required BotEntry[] Users { get; init; }

    /// <summary>New profile records for the pool, in file order; the avatars are drawn later.</summary>
    public IReadOnlyList<BotProfile> ToProfiles()
    {
        const string name = DataFileNames.Bots;
        if (Users.Length == 0)
            throw new GameDataException(name, "users is empty; the bot seats need profiles");
        var profiles = new List<BotProfile>(Users.Length);
        for (var i = 0; i < Users.Length; i++)
        {
            var entry = Users[i];
            if (string.IsNullOrWhiteSpace(entry.UserName))
                throw new GameDataException(name, $"users[{i}]: userName is empty");
            // A non-null result is the fault text. The user name is checked first because this
            // message quotes it beside the index.
            if (RecipeCheck.Avatar(entry.Avatar) is { } fault)
                throw new GameDataException(name, $"users[{i}] ({entry.UserName}): {fault}");
            var user = new CustomUser
            {
                userName = entry.UserName,
                rating = entry.Rating,
                gamesPlayed = entry.GamesPlayed,
                verifiedState = entry.VerifiedState,
            };
            // The rank and avatar recipe travel beside the CustomUser, which receives only the
            // name and the three numbers.
            profiles.Add(new BotProfile(user, entry.RankType, entry.Avatar));
        }
        return profiles;
    }
}
