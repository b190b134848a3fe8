using Zanfaro.Engine.Core;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Frontend;

/// <summary>
/// Awards one new meme card: a card the player does not have yet, from every deck position but the last, shown on
/// the won-card display. When no such card is left the player gets coins instead of a draw that could never end,
/// and any cards still pending from a wheel prize are paid the same way.
/// </summary>
public static class MemeAward
{
    public const int CoinsInsteadOfCard = 300;

    public static string AllOwnedText(int coins) => "You have every meme! +" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins";

    /// <summary>A card not taken yet among deck positions 0 … length − 2, drawn uniformly; null when there is none.</summary>
    public static MemeCardScriptable? DrawUntaken(IReadOnlyList<MemeCardScriptable> deck, GameRandom random)
    {
        var candidates = new List<MemeCardScriptable>();
        for (var i = 0; i < deck.Count - 1; i++)
        {
            if (!MemeOwnership.IsTaken(deck[i]))
            {
                candidates.Add(deck[i]);
            }
        }
        return candidates.Count == 0 ? null : candidates[random.Range(0, candidates.Count)];
    }

    /// <summary>True when a card was granted and its reveal started; false when coins were paid instead.</summary>
    public static bool AwardNewMeme(IReadOnlyList<MemeCardScriptable> deck, CardSpinWinEffect? display)
    {
        var card = DrawUntaken(deck, World.Current.Random);
        if (card is null)
        {
            PayCoinsInstead();
            return false;
        }
        display?.SceneObject.SetActive(true);
        MemeOwnership.Grant(card);
        display?.CardSpinEffectMethod(card.sprite);
        return true;
    }

    private static void PayCoinsInstead()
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
