/*
 * Plays real rounds in the game scene up to the judging menu, then checks what marking and
 * confirming a bot's card does to the scores, the menu and the pointing hand. Each test builds its
 * own MatchScene with a new preferences folder, on the backend that the class fixture shares. The
 * menu opens only after a full round, so a test clicks play, plays the round and waits for judging
 * before it touches an item.
 */
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

public sealed class JudgingTests : IClassFixture<MatchServer>, IDisposable
{
    private readonly MatchScene scene;

    public JudgingTests(MatchServer server) => scene = new MatchScene(server.Server);

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Confirm_stays_off_until_a_card_is_marked_and_only_the_last_marked_card_gets_five()
    {
        scene.ClickPlay();
        scene.PlayRound(layCard: true, stars: 2);
        scene.WaitForJudging();
        // Both snapshots are taken after the round's stars and before the choice, so the later
        // comparison shows what the confirmation alone changed.
        var scores = scene.Bots.Select(b => b.playerData!.gameTempRating).ToArray();
        var reviews = scene.Bots.Select(b => b.playerData!.usersReviewed).ToArray();
        Assert.False(scene.Confirm.Interactable);
        // The click goes to the button's place on the screen while it is off, and the flag must
        // stay false.
        scene.Host.ClickAt(HostActions.CentreOf(scene.Confirm.SceneObject));
        Assert.False(scene.Judging.selectedBestMeme);

        scene.ClickJudgingItem(0);
        Assert.True(scene.Confirm.Interactable);
        Assert.True(Marked(0));
        scene.ClickJudgingItem(2);
        Assert.False(Marked(0));
        Assert.True(Marked(2));
        Assert.False(Marked(1));
        Assert.False(scene.Judging.clickAnim!.ActiveSelf);

        scene.ClickConfirm();
        // Item 0 was marked first and item 2 last, so only the third bot gains five. The review
        // counts stay as they were, since this gain is not a review.
        Assert.Equal([scores[0], scores[1], scores[2] + 5], scene.Bots.Select(b => b.playerData!.gameTempRating));
        Assert.Equal(reviews, scene.Bots.Select(b => b.playerData!.usersReviewed));
        Assert.False(scene.Judging.selectMemeMenu!.ActiveSelf);

        // the next round starts only after the choice
        scene.WaitForLocalTurn();
        Assert.Equal("2/3", scene.Strip.situationRound!.TextValue);
    }

    [Fact]
    public void A_confirmed_choice_is_paid_once()
    {
        scene.ClickPlay();
        scene.PlayRound(layCard: true, stars: 0);
        scene.WaitForJudging();
        var score = scene.Bots[1].playerData!.gameTempRating;
        scene.ClickJudgingItem(1);
        // EndTurn is called directly because the first confirmation closes the menu, and a second
        // click could not reach the button.
        scene.Judging.EndTurn();
        scene.Judging.EndTurn();
        Assert.Equal(score + 5, scene.Bots[1].playerData!.gameTempRating);
        Assert.True(scene.Judging.selectedBestMeme);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void The_pointing_hand_shows_at_the_first_three_judgings_of_a_device(int stored, int after)
    {
        // A stored value of -1 stands for a device that has no such key yet.
        if (stored >= 0)
        {
            scene.Prefs.SetInt(PrefsKeys.HandAnimMeme, stored);
        }
        scene.ClickPlay();
        scene.PlayRound(layCard: true, stars: 0);
        scene.WaitForJudging();
        Assert.True(scene.Judging.clickAnim!.ActiveSelf);
        // A missing key and a stored 0 both end at 1, hence the floor; a stored 2 ends at 3.
        Assert.Equal(Math.Max(after, 1), scene.Prefs.GetInt(PrefsKeys.HandAnimMeme));
    }

    [Fact]
    public void Three_judgings_shown_hide_the_pointing_hand_for_good()
    {
        scene.Prefs.SetInt(PrefsKeys.HandAnimMeme, 3);
        scene.ClickPlay();
        // Two rounds show that the count stays at 3 and does not move on with later judgings.
        for (var round = 1; round <= 2; round++)
        {
            scene.PlayRound(layCard: true, stars: 0);
            scene.WaitForJudging();
            Assert.False(scene.Judging.clickAnim!.ActiveSelf);
            scene.PickBest(0);
        }
        Assert.Equal(3, scene.Prefs.GetInt(PrefsKeys.HandAnimMeme));
    }

    [Fact]
    public void Closing_the_menu_clears_the_choice()
    {
        scene.ClickPlay();
        scene.PlayRound(layCard: true, stars: 0);
        scene.WaitForJudging();
        scene.ClickJudgingItem(0);
        scene.Judging.ShowMemeRateMenu(null, null, false);
        Assert.Null(scene.Judging.memeData);
        Assert.False(scene.Judging.selectedBestMeme);
        Assert.False(scene.Confirm.Interactable);
        Assert.False(scene.Judging.selectMemeMenu!.ActiveSelf);
    }

    private bool Marked(int item)
    {
        // Marked means both signs together: the frame's image is enabled and its star child is
        // active.
        var obj = scene.Judging.memeListItems[item];
        return obj.GetComponent<Image>()!.Enabled && obj.Find(SelectBestCard.StarChildName)!.ActiveSelf;
    }
}
