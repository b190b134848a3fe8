/*
 * Follows card prizes from the wheel to the player's deck. GetThePrize hands out the first card at
 * once and leaves the number still owed in the WonMemes preference; each CloseMemeSpin on the
 * won-card window then pays one more until the count is 0. Because the count is a preference, the
 * debt outlives a restart. When no winnable card is left, coins take the place of the cards. A
 * DeckScene has to exist before the wheel pays, as it supplies the deck, the window and the
 * profile.
 */
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class WheelCardPrizeTests : IDisposable
{
    private GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Each call makes a new wheel, so two prizes in one test share only what the world and the
    /// scene hold.
    /// </summary>
    private SpinMenuManager Wheel() => new Engine.Core.SceneObject("Wheel").AddComponent<SpinMenuManager>();

    [Fact]
    public void The_three_card_prize_reveals_one_now_and_one_at_each_of_the_next_two_closings()
    {
        var scene = new DeckScene(game, 10);
        // Prize 2 is the three-card one; prize 5, used further down, gives a single card.
        Wheel().GetThePrize(2);
        Assert.Single(scene.TakenIds());
        Assert.Equal(2, game.Prefs.GetInt(PrefsKeys.WonMemes));
        Assert.True(scene.WonCard.SceneObject.ActiveSelf);

        scene.WonCard.CloseMemeSpin();
        Assert.Equal(2, scene.TakenIds().Count);
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.WonMemes));
        scene.WonCard.CloseMemeSpin();
        Assert.Equal(3, scene.TakenIds().Count);
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.WonMemes));
        Assert.True(scene.WonCard.SceneObject.ActiveSelf);

        // Nothing is owed any more, so this closing gives no card and finally hides the window.
        scene.WonCard.CloseMemeSpin();
        Assert.Equal(3, scene.TakenIds().Count);
        Assert.False(scene.WonCard.SceneObject.ActiveSelf);
        Assert.Equal(3, game.Cloud.Writes.Count);
    }

    [Fact]
    public void A_pending_card_from_an_earlier_run_is_paid_at_the_next_closing()
    {
        var scene = new DeckScene(game, 10);
        Wheel().GetThePrize(2);
        scene.WonCard.CloseMemeSpin();
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.WonMemes));

        game = game.Restart();
        var next = new DeckScene(game, 10);
        Assert.Equal(2, next.TakenIds().Count);
        // No card was won in this run, so the window is opened by hand; closing it is what pays
        // the debt.
        next.WonCard.SceneObject.SetActive(true);
        next.WonCard.CloseMemeSpin();
        Assert.Equal(3, next.TakenIds().Count);
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.WonMemes));
        Assert.Equal(1, next.WonCard.memes);
    }

    [Fact]
    public void The_one_card_prize_leaves_a_pending_count_alone()
    {
        var scene = new DeckScene(game, 10);
        game.Prefs.SetInt(PrefsKeys.WonMemes, 1);
        Wheel().GetThePrize(5);
        Assert.Single(scene.TakenIds());
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.WonMemes));
    }

    [Fact]
    public void With_every_winnable_card_taken_the_wheel_pays_coins_for_each_card_instead()
    {
        var scene = new DeckScene(game, 4);
        scene.Own(0);
        // A card held with value 2 counts as taken too. Only the card at index 3 is left, and the
        // wheel does not give that one out.
        scene.Own(1, value: 2);
        scene.Own(2);
        var coins = scene.Profile.userData.money;

        Wheel().GetThePrize(2);
        // With no card to reveal there is no window to close, so all three shares are paid at once
        // and nothing stays pending.
        Assert.Equal(coins + 3 * MemeAward.CoinsInsteadOfCard, scene.Profile.userData.money);
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.WonMemes));
        Assert.DoesNotContain(scene.Deck.memes[3].id, scene.TakenIds());
        Assert.False(scene.WonCard.SceneObject.ActiveSelf);

        Wheel().GetThePrize(5);
        Assert.Equal(coins + 4 * MemeAward.CoinsInsteadOfCard, scene.Profile.userData.money);
    }

    [Fact]
    public void Cards_running_out_during_a_three_card_prize_pay_the_rest_in_coins()
    {
        // Three cards allow two wins here: the prize gives one (2 owed), the first closing another
        // (1 owed), and the second closing finds none and pays coins for the last share.
        var scene = new DeckScene(game, 3);
        var coins = scene.Profile.userData.money;
        Wheel().GetThePrize(2);
        scene.WonCard.CloseMemeSpin();
        Assert.Equal(2, scene.TakenIds().Count);
        Assert.Equal(coins, scene.Profile.userData.money);

        scene.WonCard.CloseMemeSpin();
        Assert.Equal(coins + MemeAward.CoinsInsteadOfCard, scene.Profile.userData.money);
        Assert.False(scene.WonCard.SceneObject.ActiveSelf);
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.WonMemes));
    }

    [Fact]
    public void Closing_the_wheel_waits_for_the_prize()
    {
        var wheel = Wheel();
        // A non-zero inRotate makes CloseSpinMenu do nothing, so a wheel still turning cannot be
        // closed before it pays.
        wheel.inRotate = 1;
        wheel.CloseSpinMenu();
        Assert.True(wheel.SceneObject.ActiveSelf);
        wheel.inRotate = 0;
        wheel.CloseSpinMenu();
        Assert.False(wheel.SceneObject.ActiveSelf);
    }
}
