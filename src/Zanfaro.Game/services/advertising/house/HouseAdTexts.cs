using System.Globalization;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>The menu texts every house ad shares; "{0}" in a text stands for a number of seconds.</summary>
public static class HouseAdTexts
{
    public const string Tag = "adTag";
    public const string CloseIn = "adCloseIn";
    public const string Close = "close";
    public const string Skip = "adSkip";
    public const string RewardIn = "adRewardIn";
    public const string RewardEarned = "adRewardEarned";
    public const string WatchToEarn = "adWatchToEarn";

    /// <summary>The ids of the shared texts, and which of them take a number of seconds.</summary>
    public static IReadOnlyList<string> Shared { get; } = [Tag, CloseIn, Close, Skip, RewardIn, RewardEarned, WatchToEarn];

    public static IReadOnlyList<string> Counting { get; } = [CloseIn, RewardIn];

    /// <summary>A shared text in the current interface language.</summary>
    public static string Text(string textId) => LocalizationManager.Instance.Text(textId);

    /// <summary>A counting text with the whole seconds left (rounded up, never below 0).</summary>
    public static string Seconds(string textId, float secondsLeft) =>
        string.Format(CultureInfo.InvariantCulture, Text(textId), WholeSeconds(secondsLeft));

    public static int WholeSeconds(float secondsLeft) => (int)MathF.Ceiling(MathF.Max(0, secondsLeft));
}
