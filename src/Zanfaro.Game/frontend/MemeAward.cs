using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Frontend;

/// <summary>
/// The award of a new meme card from the wheel and its pending cards. The card itself is drawn by the match
/// controller; when no card can be won any more (every deck position but the last is taken) the player gets coins
/// instead of a draw that could never end, and cards still pending from a wheel prize are paid the same way.
/// </summary>
public static class MemeAward
{
    public const int CoinsInsteadOfCard = 300;

    public const string AllOwnedTextId = "allMemesOwned";

    public static string AllOwnedText(int coins) => LocalizationManager.Instance.Format(AllOwnedTextId, coins);

    /// <summary>Whether deck positions 0 … length − 2 still hold a card that is not taken.</summary>
    public static bool HasUntaken(IReadOnlyList<MemeCardScriptable> deck)
    {
        for (var i = 0; i < deck.Count - 1; i++)
        {
            if (!MemeOwnership.IsTaken(deck[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The match's deck, if there is a match controller with a hand.</summary>
    public static IReadOnlyList<MemeCardScriptable> MatchDeck(LevelManager? level) => level?.yourCardsView?.memesList?.memes ?? [];

    /// <summary>True when a card was drawn and its reveal started; false when coins were paid instead.</summary>
    public static bool AwardNewMeme()
    {
        var level = LevelManager.Instance;
        if (level is null || !HasUntaken(MatchDeck(level)))
        {
            PayCoinsInstead();
            return false;
        }
        level.SetNewWinMeme();
        return true;
    }

    /// <summary>Pays coins for this card and for every card still pending, and clears the pending count.</summary>
    public static void PayCoinsInstead()
    {
        var pending = Math.Max(0, GamePrefs.GetInt(PrefsKeys.WonMemes, 0));
        GamePrefs.SetInt(PrefsKeys.WonMemes, 0);
        var coins = CoinsInsteadOfCard * (1 + pending);
        UserDataManager.Instance.SetMoney(0, coins, 0);
        if (MainUiUtils.HasInstance)
        {
            MainUiUtils.Instance.ShowMiniNotification(true, AllOwnedText(coins), 5);
        }
    }
}
