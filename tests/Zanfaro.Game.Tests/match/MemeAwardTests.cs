/*
 * Drives the award of meme cards in a MatchScene and checks the outcome in the device preferences,
 * on the won-card display and in the cloud record of a signed-in guest. A card counts as owned
 * when its preference key exists, whatever number is stored there, and OwnedIds reads ownership
 * that way. The cloud record holds one card id, so the tests wait for each award to arrive before
 * they trigger the next, which replaces it. The last card of the deck is left out both of awards
 * and of the bots' draws. The scenes share the fixture's server, but each test builds its own.
 */
using System.Globalization;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Match;

public sealed class MemeAwardTests(MatchServer server) : IClassFixture<MatchServer>
{
    [Fact]
    public void Every_fourth_finished_game_counted_across_app_runs_awards_a_card()
    {
        // Both scenes get this folder, so the second one finds the counter that the first one
        // saved.
        var folder = Directory.CreateTempSubdirectory("zanfaro-match-device-").FullName;
        try
        {
            // The block form disposes the first scene before the second one opens the same folder.
            using (var first = new MatchScene(server.Server, folder: folder))
            {
                first.Level.GetNewMemeCardSpin();
                first.Level.GetNewMemeCardSpin();
                Assert.Empty(OwnedIds(first));
                Assert.Equal(2, first.Prefs.GetInt(PrefsKeys.NewMemeWin));
                first.Prefs.Save();
            }

            // the next start on the same device, signed in as a guest, so the award reaches the cloud record
            using var scene = new MatchScene(server.Server, folder: folder, signedInGuest: true);
            // The stored 2 becomes 3 here, which is still too few; the next call makes it 4,
            // awards a card and puts the counter back to 0.
            scene.Level.GetNewMemeCardSpin();
            Assert.Empty(OwnedIds(scene));
            scene.Level.GetNewMemeCardSpin();
            var owned = Assert.Single(OwnedIds(scene));
            Assert.Equal(0, scene.Prefs.GetInt(PrefsKeys.NewMemeWin));
            Assert.True(scene.WonCard.SceneObject.ActiveSelf);
            Assert.Same(scene.Deck.memes.Single(m => m.id == owned).sprite, scene.WonCard.cardObject!.GetComponent<Engine.UI.Image>()!.Picture);
            WaitForCloudCard(scene, owned);

            // Three calls after the reset bring the counter to 3 without a new card. The fourth
            // must give a different card, because a repeat of the same id would leave the owned
            // count at 1.
            for (var i = 0; i < 3; i++)
            {
                scene.Level.GetNewMemeCardSpin();
            }
            Assert.Single(OwnedIds(scene));
            scene.Level.GetNewMemeCardSpin();
            Assert.Equal(2, OwnedIds(scene).Count);
        }
        finally
        {
            // The second scene is declared inside the try, so it is already disposed when its
            // folder is deleted.
            MatchScene.DeleteFolder(folder);
        }
    }

    [Fact]
    public void The_last_card_is_never_won_and_with_the_others_owned_nothing_more_is_awarded()
    {
        using var scene = new MatchScene(server.Server, signedInGuest: true);
        var winnable = scene.Deck.memes[..^1];
        // Index 40 needs at least 41 winnable cards, so a deck of fewer than 42 breaks this test.
        var open = new[] { winnable[3], winnable[40] };
        // a device that owns every winnable card but two; any stored value marks a card as owned
        foreach (var card in winnable.Except(open))
        {
            // One owned card stores 2 instead of 1, so the check at the end can tell that an award
            // leaves owned cards untouched.
            scene.Prefs.SetInt(PrefsKeys.OwnedMeme(card.id), card == winnable[5] ? 2 : 1);
        }
        scene.Level.SetNewWinMeme();
        // Either open card may be won first, so the test finds out which by its key.
        var firstWon = Assert.Single(open, c => scene.Prefs.HasKey(PrefsKeys.OwnedMeme(c.id)));
        WaitForCloudCard(scene, firstWon.id);
        scene.Level.SetNewWinMeme();
        // With one open card left, the second award has to be that card, and both now store 1.
        Assert.All(open, c => Assert.Equal(1, scene.Prefs.GetInt(PrefsKeys.OwnedMeme(c.id))));
        var secondWon = open.Single(c => c != firstWon);
        WaitForCloudCard(scene, secondWon.id);

        scene.Level.SetNewWinMeme();
        Assert.Equal(winnable.Select(m => m.id).ToHashSet(), OwnedIds(scene).ToHashSet());
        Assert.DoesNotContain(scene.Deck.memes[^1].id, OwnedIds(scene));
        Assert.Equal(2, scene.Prefs.GetInt(PrefsKeys.OwnedMeme(winnable[5].id)));
        // nothing more reached the cloud record
        scene.Step(0.5f);
        Assert.Equal(secondWon.id.ToString(CultureInfo.InvariantCulture), CloudCard(scene));
    }

    [Fact]
    public void The_fourth_game_with_every_winnable_card_owned_pays_coins_instead()
    {
        using var scene = new MatchScene(server.Server);
        foreach (var card in scene.Deck.memes[..^1])
        {
            scene.Prefs.SetInt(PrefsKeys.OwnedMeme(card.id), 1);
        }
        var coins = scene.Profile.userData.money;
        // Four calls complete one count. The coins take the place of the card, and the counter
        // returns to 0 just as after a card.
        for (var i = 0; i < 4; i++)
        {
            scene.Level.GetNewMemeCardSpin();
        }
        Assert.Equal(coins + MemeAward.CoinsInsteadOfCard, scene.Profile.userData.money);
        Assert.Equal(0, scene.Prefs.GetInt(PrefsKeys.NewMemeWin));
        Assert.DoesNotContain(scene.Deck.memes[^1].id, OwnedIds(scene));
    }

    [Fact]
    public void Bots_never_lay_the_last_card_of_the_deck()
    {
        using var scene = new MatchScene(server.Server);
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        scene.Seats.GenerateUsers(true);
        const int turns = 900;
        for (var i = 0; i < turns; i++)
        {
            // The remainder spreads the 900 turns evenly, 300 for each of seats 0 to 2.
            scene.Level.BotsTurns(i % 3);
        }
        var laid = scene.Bots.SelectMany(b => b.selectedCards).ToList();
        Assert.Equal(turns, laid.Count);
        var winnable = scene.Deck.memes[..^1].Select(m => m.sprite).ToHashSet();
        // The first argument is the allowed superset, the second the sprites really laid.
        Assert.Subset(winnable, laid.ToHashSet());
        Assert.DoesNotContain(scene.Deck.memes[^1].sprite, laid);
        // the draw reaches the deck's far end, so leaving out the last card is not chance
        Assert.Contains(scene.Deck.memes[^2].sprite, laid);
    }

    private static List<int> OwnedIds(MatchScene scene) =>
        scene.Deck.memes.Where(m => scene.Prefs.HasKey(PrefsKeys.OwnedMeme(m.id))).Select(m => m.id).ToList();

    /// <summary>The card id the signed-in guest's cloud record holds, read from the server.</summary>
    private static string? CloudCard(MatchScene scene)
    {
        // Needs a scene with a signed-in guest, since the user id forms the path of the record.
        var uid = FirebaseDependencyCheck.Instance.user!.UserId;
        var read = scene.Cloud.Database.RootReference.Child("users").Child(uid).Child(PrefsKeys.MyMemesId).GetValueAsync();
        scene.RunUntil(() => read.IsCompleted, "reading the cloud record");
        // Gives null while the record holds no card, which the wait below treats as not yet
        // arrived.
        return read.Result.Value?.ToString();
    }

    private static void WaitForCloudCard(MatchScene scene, int cardId)
    {
        var expected = cardId.ToString(CultureInfo.InvariantCulture);
        // Every check of the condition is a fresh read from the server, and that read runs the
        // scene itself until it completes.
        scene.RunUntil(() => CloudCard(scene) == expected, "the won card reaching the cloud record");
    }
}
