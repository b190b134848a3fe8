namespace Zanfaro.Game.Frontend;

/// <summary>Preference keys of the match and the front end.</summary>
public static class PrefsKeys
{
    public const string TempName = "TempName";
    public const string Money = "Money";
    public const string Diamonds = "Diamonds";
    public const string SituationsType = "SituationsType";
    public const string TutorialData = "TutorialData";
    public const string HandAnimMeme = "HandAnimMeme";
    public const string NewMemeWin = "NewMemeWin";

    /// <summary>Prefix of a card's ownership key; the card id follows in decimal.</summary>
    public const string MyMemesId = "MyMemesId";
    public const string SetStartMemes = "SetStartMemes";
    public const string WonMemes = "WonMemes";
    public const string StartMenu = "StartMenu";
    public const string AppOpenings = "AppOpenings";
    public const string MirrorConnected = "MirrorConnected";

    /// <summary>The ownership key of a card, e.g. "MyMemesId1234".</summary>
    public static string OwnedMeme(int cardId) => MyMemesId + cardId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
