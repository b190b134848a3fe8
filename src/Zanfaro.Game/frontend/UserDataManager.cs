/*
 * Keeps the local player's profile in userData and passes changes on to the labels, the
 * preferences, the player's seat and the cloud record. On awake it creates a guest only when no
 * name is stored. The counter setters share one pattern: CounterRule computes the new number, the
 * label shows it, and ServerSync sends the whole profile. Only coins and diamonds are also written
 * to the preferences, from where GetLocalsData brings them back.
 */
using System.Globalization;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Frontend;

/// <summary>
/// Owns the local player's profile and its display on the main screen. Every change of coins, diamonds, rating,
/// games played or verified state goes through here.
/// </summary>
public sealed class UserDataManager : Singleton<UserDataManager>
{
    /// <summary>
    /// Replaced as a whole by SetProfileData, which keeps the caller's object without copying it,
    /// so later setters change that same object.
    /// </summary>
    public CustomUser userData = new();

    public Image? playerImage;
    public Text? userName;
    public Text? emailText;
    public Text? playedGames;
    public Text? ranking;
    public SceneObject? verifiedCheck;
    public Text? coinsText;
    public Text? diamondsText;

    // one badge per rank, set in the scene
    public Picture? Bronze1;
    public Picture? Bronze2;
    public Picture? Gold;
    public Picture? Platinum;
    public Picture? PlatinumElite;
    public Picture? Diamond;

    protected override void AwakeInstance()
    {
        LocalGuestName();
    }

    public void LocalGuestName()
    {
        // The stored name is the sign that a guest exists. When it is there, userData stays
        // untouched: neither the name nor the balances are loaded here.
        if (!GamePrefs.Has(PrefsKeys.TempName))
        {
            GenerateAndSetNewGuest();
        }
    }

    public string LocalUserName() => GamePrefs.GetString(PrefsKeys.TempName);

    public string LocalEmail() => CustomUserDefaults.GuestEmail;

    public void GenerateAndSetNewGuest()
    {
        var name = GuestName.Make(World.Random.Range(0, 100), DeviceId.Current());
        GamePrefs.SetString(PrefsKeys.TempName, name);
        // Passing false shows the guest without sending it to the seat or the cloud.
        SetProfileData(NewGuest(name), false);
    }

    public void ResetUserData()
    {
        // With no stored name, LocalGuestName creates and shows a new guest, so nothing is left to
        // reset. Otherwise the name is kept and the rest returns to defaults. The stored balances
        // are not overwritten, so GetLocalsData can still read them afterwards.
        if (!GamePrefs.Has(PrefsKeys.TempName))
        {
            LocalGuestName();
            return;
        }
        SetProfileData(NewGuest(LocalUserName()), false);
    }

    /// <summary>
    /// Goes through the setters, so a loaded balance is also displayed, stored again and synced. A
    /// missing key leaves that balance as it is.
    /// </summary>
    public void GetLocalsData()
    {
        if (GamePrefs.Has(PrefsKeys.Money))
        {
            SetMoney(GamePrefs.GetInt(PrefsKeys.Money), 0, 0);
        }
        if (GamePrefs.Has(PrefsKeys.Diamonds))
        {
            SetDiamonds(GamePrefs.GetInt(PrefsKeys.Diamonds), 0, 0);
        }
    }

    public void SetProfileData(CustomUser? data, bool serverSync)
    {
        if (data is null)
        {
            return;
        }
        userData = data;
        ShowProfile();
        if (serverSync)
        {
            ServerSync();
        }
    }

    public void ServerSync()
    {
        LocalSeat()?.SetProfileData(userData);
        ProfileCloud.Save();
    }

    public void SetVerifiedState(int verifiedState, bool serverSync)
    {
        // Other values, such as 2, return before the profile, the check mark or the sync is
        // touched.
        if (verifiedState is not (0 or 1))
        {
            return;
        }
        userData.verifiedState = verifiedState;
        ShowVerified();
        if (serverSync)
        {
            ServerSync();
        }
    }

    /// <summary>
    /// A null picture clears the image. The picture goes straight to the seat and, unlike the
    /// counters, requests no cloud save.
    /// </summary>
    public void SetProfileImage(Picture? sprite)
    {
        userData.profileImage = sprite;
        if (playerImage is not null)
        {
            playerImage.Picture = sprite;
        }
        LocalSeat()?.SetProfileImage(sprite);
    }

    /// <summary>
    /// HasInstance is tested first so that Instance is not touched when there is no user list; the
    /// null result makes callers skip the seat.
    /// </summary>
    private static UserData? LocalSeat() => UsersCustomList.HasInstance ? UsersCustomList.Instance.localPlayer : null;

    /// <summary>
    /// Coins use the never-negative rule, while the other counters use Apply. Awards pass only the
    /// middle argument: a prize of 50 coins is SetMoney(0, 50, 0).
    /// </summary>
    public void SetMoney(int value, int add, int remove)
    {
        userData.money = CounterRule.ApplyNeverNegative(userData.money, value, add, remove);
        SetText(coinsText, Number(userData.money));
        GamePrefs.SetInt(PrefsKeys.Money, userData.money);
        ServerSync();
    }

    public void SetDiamonds(int value, int add, int remove)
    {
        userData.diamonds = CounterRule.Apply(userData.diamonds, value, add, remove);
        SetText(diamondsText, Number(userData.diamonds));
        GamePrefs.SetInt(PrefsKeys.Diamonds, userData.diamonds);
        ServerSync();
    }

    /// <summary>
    /// Not written to the preferences, so GetLocalsData cannot restore it; the same holds for games
    /// played.
    /// </summary>
    public void SetRating(int value, int add, int remove)
    {
        userData.rating = CounterRule.Apply(userData.rating, value, add, remove);
        SetText(ranking, Number(userData.rating));
        ServerSync();
    }

    public void SetGamesPlayed(int value, int add, int remove)
    {
        userData.gamesPlayed = CounterRule.Apply(userData.gamesPlayed, value, add, remove);
        SetText(playedGames, Number(userData.gamesPlayed));
        ServerSync();
    }

    private CustomUser NewGuest(string name) => new()
    {
        userName = name,
        userEmail = LocalEmail(),
        rating = 0,
        gamesPlayed = 0,
        money = CustomUserDefaults.Money,
        diamonds = CustomUserDefaults.Diamonds,
        verifiedState = 0,
        profileImage = null,
    };

    private void ShowProfile()
    {
        SetText(userName, userData.userName);
        SetText(emailText, userData.userEmail);
        SetText(playedGames, Number(userData.gamesPlayed));
        SetText(ranking, Number(userData.rating));
        SetText(diamondsText, Number(userData.diamonds));
        SetText(coinsText, Number(userData.money));
        ShowVerified();
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.TextValue = value;
        }
    }

    private void ShowVerified() => verifiedCheck?.SetActive(userData.verifiedState == 1);

    /// <summary>
    /// The invariant culture keeps the format independent of the device's language.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
