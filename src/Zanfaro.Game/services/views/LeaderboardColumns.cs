using Zanfaro.Engine.Text;

namespace Zanfaro.Game.Services.Views;

/// <summary>Where a column of the board sits in a row, shared by the column heads and the rows.</summary>
public readonly record struct LeaderboardColumn(string Name, float X, float Width, TextAlignment Alignment)
{
    public float Right => X + Width;
}

/// <summary>The board's columns, left to right, with a gutter between neighbours so their texts never meet.</summary>
public static class LeaderboardColumns
{
    public const float Gutter = 8;

    public static readonly LeaderboardColumn Rank = new("Rank", 0, 70, TextAlignment.MiddleCenter);
    public static readonly LeaderboardColumn Avatar = new("Avatar", 76, 76, TextAlignment.MiddleCenter);
    public static readonly LeaderboardColumn Name = new("Name", 164, 190, TextAlignment.MiddleLeft);
    public static readonly LeaderboardColumn GamesPlayed = new("GamesPlayed", 362, 82, TextAlignment.MiddleCenter);
    public static readonly LeaderboardColumn Money = new("Money", 452, 100, TextAlignment.MiddleCenter);
    public static readonly LeaderboardColumn Rating = new("Rating", 560, 98, TextAlignment.MiddleCenter);

    public static IReadOnlyList<LeaderboardColumn> All { get; } = [Rank, Avatar, Name, GamesPlayed, Money, Rating];
}
