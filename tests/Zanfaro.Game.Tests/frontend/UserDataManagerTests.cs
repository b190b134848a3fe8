/*
 * Pins down how UserDataManager keeps the player's record, the labels that show it, the local
 * preferences and the cloud save in step. MakeProfile attaches a manager wired to its own labels,
 * a test then calls a setter or loader, and the checks compare userData, the label texts,
 * game.Prefs and the count in game.Cloud.Saves. Preferences live in the GameWorld, so they are
 * what links the manager made before a restart with the one made after it.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class UserDataManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test stores the world that Restart returns here;
    /// MakeProfile, the checks and Dispose then all work on that one.
    /// </summary>
    private GameWorld game = new();

    public void Dispose() => game.Dispose();

    private sealed record Display(Text Coins, Text Diamonds, Text Name, Text Email, Text Games, Text Rating, SceneObject Verified);

    private (UserDataManager Profile, Display Display) MakeProfile()
    {
        var root = new SceneObject("Profile");
        Text T(string name) => new SceneObject(name, root).AddComponent<Text>();
        var display = new Display(T("Coins"), T("Diamonds"), T("Name"), T("Email"), T("Games"), T("Rating"), new SceneObject("Verified", root));
        // The labels are set before AddComponent receives the instance, since attaching it already
        // fills them: the first test reads "1500" from Coins without stepping a frame.
        var profile = root.AddComponent(new UserDataManager
        {
            coinsText = display.Coins,
            diamondsText = display.Diamonds,
            userName = display.Name,
            emailText = display.Email,
            playedGames = display.Games,
            ranking = display.Rating,
            verifiedCheck = display.Verified,
        });
        return (profile, display);
    }

    [Fact]
    public void First_start_makes_a_guest_with_1500_coins_and_10_diamonds_kept_across_restarts()
    {
        var (profile, display) = MakeProfile();
        var name = game.Prefs.GetString(PrefsKeys.TempName);
        // The number runs from 0 to 99 with no leading zero: Guest7abcd and Guest42abcd match,
        // Guest07abcd and Guest100abcd do not.
        Assert.Matches("^Guest([0-9]|[1-9][0-9])abcd$", name);
        Assert.Equal(name, profile.userData.userName);
        Assert.Equal(name, profile.LocalUserName());
        Assert.Equal(CustomUserDefaults.GuestEmail, profile.userData.userEmail);
        Assert.Equal((1500, 10, 0, 0, 0), (profile.userData.money, profile.userData.diamonds, profile.userData.rating, profile.userData.gamesPlayed, profile.userData.verifiedState));
        Assert.Equal(("1500", "10", name), (display.Coins.TextValue, display.Diamonds.TextValue, display.Name.TextValue));
        Assert.False(display.Verified.ActiveSelf);
        // Making the guest stays local; a cloud save comes only with a later change.
        Assert.Equal(0, game.Cloud.Saves);

        game = game.Restart();
        var (again, _) = MakeProfile();
        Assert.Equal(name, game.Prefs.GetString(PrefsKeys.TempName));
        // the guest exists already, so the profile stays as the scene authored it
        Assert.Equal("", again.userData.userName);
    }

    [Fact]
    public void Reset_shows_a_fresh_guest_with_the_stored_name()
    {
        var (profile, _) = MakeProfile();
        // The three arguments are a value to set, an amount to add and an amount to take away; a
        // zero skips its part. Coins and rating are moved off 1500 and 0 first, or the checks
        // after the reset would pass even if it did nothing.
        profile.SetMoney(0, 500, 0);
        profile.SetRating(12, 0, 0);
        var before = profile.userData;
        profile.ResetUserData();
        // A reset puts a new record in place instead of clearing the old one, so a reference to
        // userData taken earlier goes stale.
        Assert.NotSame(before, profile.userData);
        Assert.Equal((1500, 0), (profile.userData.money, profile.userData.rating));
        Assert.Equal(game.Prefs.GetString(PrefsKeys.TempName), profile.userData.userName);
    }

    [Fact]
    public void Removing_more_coins_than_held_keeps_them_but_still_stores_and_syncs()
    {
        var (profile, display) = MakeProfile();
        profile.SetMoney(99, 0, 0);
        // Read after the first SetMoney, which saves as well, so the difference of 1 belongs to
        // the refused removal alone.
        var saves = game.Cloud.Saves;
        // 100 is more than the 99 held, so the whole removal is dropped: the result is 99, neither
        // 0 nor -1.
        profile.SetMoney(0, 0, 100);
        Assert.Equal(99, profile.userData.money);
        Assert.Equal(99, game.Prefs.GetInt(PrefsKeys.Money));
        Assert.Equal("99", display.Coins.TextValue);
        Assert.Equal(saves + 1, game.Cloud.Saves);
    }

    [Fact]
    public void Diamonds_rating_and_games_have_no_floor_and_only_coins_and_diamonds_are_stored()
    {
        var (profile, display) = MakeProfile();
        profile.SetDiamonds(3, 0, 0);
        // Unlike coins, this goes below zero: 3 - 5 = -2. The rating does the same from its
        // starting 0, 0 - 2 = -2.
        profile.SetDiamonds(0, 0, 5);
        profile.SetRating(0, 0, 2);
        profile.SetGamesPlayed(0, 1, 0);
        Assert.Equal((-2, -2, 1), (profile.userData.diamonds, profile.userData.rating, profile.userData.gamesPlayed));
        Assert.Equal(("-2", "-2", "1"), (display.Diamonds.TextValue, display.Rating.TextValue, display.Games.TextValue));
        Assert.Equal(-2, game.Prefs.GetInt(PrefsKeys.Diamonds));
        // The starting 1500 coins leave no Money key, because a balance is stored only once its
        // setter runs; rating and games played leave none even then.
        Assert.Equal([PrefsKeys.Diamonds, PrefsKeys.TempName], game.Prefs.Keys.Where(k => k is not ("CalledAdsId")).ToArray());
        // One save for each of the four setter calls above.
        Assert.Equal(4, game.Cloud.Saves);
    }

    [Fact]
    public void A_zero_value_and_a_stored_zero_loaded_offline_change_nothing()
    {
        var (profile, _) = MakeProfile();
        // Zero means "no value given", so this call cannot empty the purse; the 1500 stay.
        profile.SetMoney(0, 0, 0);
        Assert.Equal(1500, profile.userData.money);

        // A stored zero counts as nothing stored: coins keep their 1500 while the 42 diamonds are
        // taken over.
        game.Prefs.SetInt(PrefsKeys.Money, 0);
        game.Prefs.SetInt(PrefsKeys.Diamonds, 42);
        profile.GetLocalsData();
        Assert.Equal((1500, 42), (profile.userData.money, profile.userData.diamonds));
    }

    [Fact]
    public void Offline_load_reads_only_what_is_stored()
    {
        var (profile, _) = MakeProfile();
        // Diamonds have no key yet, so the load leaves the guest's 10 in place instead of reading
        // a missing value as 0.
        game.Prefs.SetInt(PrefsKeys.Money, 321);
        profile.GetLocalsData();
        Assert.Equal((321, 10), (profile.userData.money, profile.userData.diamonds));
    }

    [Theory]
    [InlineData(1, true, 1, true, 1)]
    [InlineData(0, true, 0, false, 1)]
    [InlineData(1, false, 1, true, 0)]
    [InlineData(2, true, 0, false, 0)]
    [InlineData(-1, true, 0, false, 0)]
    public void Verified_state_accepts_only_0_and_1(int state, bool sync, int expectedState, bool badge, int saves)
    {
        var (profile, display) = MakeProfile();
        // A state other than 0 or 1 is turned down before the sync, so the rows with 2 and -1
        // expect no save although they ask for one.
        profile.SetVerifiedState(state, sync);
        Assert.Equal(expectedState, profile.userData.verifiedState);
        Assert.Equal(badge, display.Verified.ActiveSelf);
        Assert.Equal(saves, game.Cloud.Saves);
    }

    [Fact]
    public void Profile_data_replaces_the_record_shows_it_and_syncs_on_request()
    {
        var (profile, display) = MakeProfile();
        var loaded = new CustomUser { userName = "Ana", userEmail = "ana@example.com", money = 70, diamonds = 3, rating = 9, gamesPlayed = 4, verifiedState = 1 };
        // A null record is ignored together with its sync request, hence still no save.
        profile.SetProfileData(null, true);
        Assert.Equal(0, game.Cloud.Saves);
        profile.SetProfileData(loaded, false);
        // The manager holds the caller's object itself, so a later change to loaded is also a
        // change to the profile.
        Assert.Same(loaded, profile.userData);
        Assert.Equal(("Ana", "ana@example.com", "70", "3", "9", "4"),
            (display.Name.TextValue, display.Email.TextValue, display.Coins.TextValue, display.Diamonds.TextValue, display.Rating.TextValue, display.Games.TextValue));
        Assert.True(display.Verified.ActiveSelf);
        Assert.Equal(0, game.Cloud.Saves);
        profile.SetProfileData(loaded, true);
        Assert.Equal(1, game.Cloud.Saves);
    }

    [Theory]
    [InlineData(0, "abcd-rest", "Guest0abcd")]
    [InlineData(99, "xyz", "Guest99xyz")]
    [InlineData(42, "1234567", "Guest421234")]
    public void Guest_name_table(int number, string deviceId, string expected) => Assert.Equal(expected, GuestName.Make(number, deviceId));
}
