namespace Zanfaro.Game.Services.Leaderboard;

/// <summary>One listed player record.</summary>
public sealed record LeaderboardEntry(string Key, string Username, int Rating, int GamesPlayed, int Money, int Verified, string ProfileImage);
