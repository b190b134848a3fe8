namespace Zanfaro.Game.Match;

/// <summary>Ids of the interface texts the match shows (ui-texts.json), and its fixed strings.</summary>
public static class MatchTexts
{
    public const string NotEnoughMoneyId = "notEnoughMoney";
    public const string NewRoundId = "newRound";

    /// <summary>A player's name marked as the local player's: "{0} (You)".</summary>
    public const string PlayerYouId = "playerYou";
    public const string ProfileEmailId = "profileEmailLine";
    public const string ProfileGamesPlayedId = "profileGamesLine";
    public const string ProfileRankingId = "profileRankingLine";
    public const string ProfileReportSentId = "profileReportSent";
    public const string ProfileReportFailedId = "profileReportFailed";
    public const string PlayerRatingSeparator = "   -   ★";
    public const string AutoLanguage = "auto";
    public const string SkipYourTurnLog = "SkipYourTurn ";
}
