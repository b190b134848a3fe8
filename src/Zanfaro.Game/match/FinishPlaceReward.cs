namespace Zanfaro.Game.Match;

/// <summary>What the local player's place on the finish screen gives or takes, and the notice that says so.</summary>
public sealed record FinishPlaceReward(int Coins, string Notice)
{
    public const string WinnerNotice = "Congratulations, you are the winner +300 Coins!";
    public const string Top2Notice = "Congratulations, you are in the Top 2 +100 Coins!";
    public const string Top3Notice = "Congratulations, you are in the Top 3 +30 Coins!";
    public const string LoserNotice = "Unfortunately, you are not in the top of the winners -100 Coins!";

    public static FinishPlaceReward ForPlace(int place) => place switch
    {
        0 => new FinishPlaceReward(300, WinnerNotice),
        1 => new FinishPlaceReward(100, Top2Notice),
        2 => new FinishPlaceReward(30, Top3Notice),
        _ => new FinishPlaceReward(-100, LoserNotice),
    };
}
