namespace Zanfaro.Game.Services.CloudRecord;

/// <summary>Names of the player record under <c>users/&lt;uid&gt;</c>.</summary>
public static class RecordPaths
{
    public const string Users = "users";

    /// <summary>The public board: the server copies the shown children of every record here.</summary>
    public const string Leaderboard = "leaderboard";
    public const string Username = "username";
    public const string Email = "email";
    public const string ProfileImage = "profileImage";
    public const string Rating = "rating";
    public const string GamesPlayed = "gamesPlayed";
    public const string Money = "money";
    public const string Diamonds = "diamonds";
    public const string Verified = "verified";
    public const string Language = "language";
    public const string MyMemesId = "MyMemesId";

    public const string FailedTask = "Failed to register task with {0}";
}
