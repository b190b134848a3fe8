namespace Zanfaro.Game.Match;

/// <summary>Texts the match shows.</summary>
public static class MatchTexts
{
    public const string NotEnoughMoney = "Not enought money! Try to earn :D";
    public const string NewRound = "New round, be the best!";
    public const string YouSuffix = " (You)";
    public const string ProfileEmail = "Email   -   ";
    public const string ProfileGamesPlayed = "Games Played  -  ";
    public const string ProfileRanking = "Ranking       -       ";
    public const string PlayerRatingSeparator = "   -   ★";
    public const string AutoLanguage = "auto";
    public const string SkipYourTurnLog = "SkipYourTurn ";
}
