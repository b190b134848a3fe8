namespace Zanfaro.Game.Match;

/// <summary>What the local player's place on the finish screen gives or takes, and the id of the notice that says so.</summary>
public sealed record FinishPlaceReward(int Coins, string NoticeId)
{
    public const string WinnerNotice = "placeWinner";
    public const string Top2Notice = "placeTop2";
    public const string Top3Notice = "placeTop3";
    public const string LoserNotice = "placeLoser";

    public static FinishPlaceReward ForPlace(int place) => place switch
    {
        0 => new FinishPlaceReward(300, WinnerNotice),
        1 => new FinishPlaceReward(100, Top2Notice),
        2 => new FinishPlaceReward(30, Top3Notice),
        _ => new FinishPlaceReward(-100, LoserNotice),
    };
}
