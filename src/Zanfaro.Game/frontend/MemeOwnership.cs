using System.Globalization;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Frontend;

/// <summary>Which meme cards the player owns: one preference key per card, kept on the device.</summary>
public static class MemeOwnership
{
    /// <summary>Owned as the collection counts it: the key holds exactly 1.</summary>
    public static bool IsOwned(MemeCardScriptable card)
    {
        var key = PrefsKeys.OwnedMeme(card.id);
        return GamePrefs.Has(key) && GamePrefs.GetInt(key, 0) == 1;
    }

    /// <summary>Taken as the award draw sees it: any stored value under the key.</summary>
    public static bool IsTaken(MemeCardScriptable card) => GamePrefs.Has(PrefsKeys.OwnedMeme(card.id));

    /// <summary>Marks the card owned and writes its id to the cloud record.</summary>
    public static void Grant(MemeCardScriptable card)
    {
        GamePrefs.SetInt(PrefsKeys.OwnedMeme(card.id), 1);
        ProfileCloud.SetNewUserData(PrefsKeys.MyMemesId, card.id.ToString(CultureInfo.InvariantCulture));
    }

    public static int CountOwned(IEnumerable<MemeCardScriptable> deck) => deck.Count(IsOwned);
}
