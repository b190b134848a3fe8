using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Tests.Frontend;

namespace Zanfaro.Game.Tests.Match;

public sealed class MemeAwardTests
{
    [Fact]
    public void Every_fourth_finished_game_counted_across_app_runs_awards_a_card()
    {
        var first = new MatchTestScene();
        first.Level.GetNewMemeCardSpin();
        first.Level.GetNewMemeCardSpin();
        Assert.Empty(OwnedIds(first));
        Assert.Equal(2, first.Game.Prefs.GetInt(PrefsKeys.NewMemeWin));
        var restarted = first.Game.Restart();

        using var scene = new MatchTestScene(new MatchSceneOptions { World = restarted });
        try
        {
            scene.Level.GetNewMemeCardSpin();
            Assert.Empty(OwnedIds(scene));
            scene.Level.GetNewMemeCardSpin();
            var owned = Assert.Single(OwnedIds(scene));
            Assert.Equal(0, scene.Game.Prefs.GetInt(PrefsKeys.NewMemeWin));
            Assert.Equal([("MyMemesId", owned.ToString(System.Globalization.CultureInfo.InvariantCulture))], scene.Game.Cloud.Writes);
            Assert.True(scene.WonCard.SceneObject.ActiveSelf);
            Assert.Same(scene.Deck.memes.Single(m => m.id == owned).sprite, scene.WonCard.cardObject!.GetComponent<Engine.UI.Image>()!.Picture);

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
            Directory.Delete(first.Game.Folder, recursive: true);
        }
    }

    [Fact]
    public void The_last_card_is_never_won_and_with_the_others_owned_nothing_more_is_awarded()
    {
        using var scene = new MatchTestScene(new MatchSceneOptions { Deck = [RarityType.Common, RarityType.Rare, RarityType.Epic, RarityType.Champion] });
        // any stored value marks a card as owned here
        scene.Game.Prefs.SetInt(PrefsKeys.OwnedMeme(scene.Deck.memes[1].id), 2);
        scene.Level.SetNewWinMeme();
        scene.Level.SetNewWinMeme();
        var last = scene.Deck.memes[^1].id;
        Assert.Equal(scene.Deck.memes.Take(3).Select(m => m.id).ToHashSet(), OwnedIds(scene).ToHashSet());
        scene.Level.SetNewWinMeme();
        Assert.DoesNotContain(last, OwnedIds(scene));
        Assert.Equal(2, scene.Game.Cloud.Writes.Count);
    }

    [Fact]
    public void The_fourth_game_with_every_winnable_card_owned_pays_coins_instead()
    {
        using var scene = new MatchTestScene(new MatchSceneOptions { Deck = [RarityType.Common, RarityType.Rare, RarityType.Champion] });
        scene.Game.Prefs.SetInt(PrefsKeys.OwnedMeme(scene.Deck.memes[0].id), 1);
        scene.Game.Prefs.SetInt(PrefsKeys.OwnedMeme(scene.Deck.memes[1].id), 1);
        var coins = scene.Profile.userData.money;
        for (var i = 0; i < 4; i++)
        {
            scene.Level.GetNewMemeCardSpin();
        }
        Assert.Equal(coins + MemeAward.CoinsInsteadOfCard, scene.Profile.userData.money);
        Assert.Equal(0, scene.Game.Prefs.GetInt(PrefsKeys.NewMemeWin));
        Assert.DoesNotContain(scene.Deck.memes[^1].id, OwnedIds(scene));
    }

    [Fact]
    public void Bots_never_lay_the_last_card_of_the_deck()
    {
        using var scene = new MatchTestScene(new MatchSceneOptions { Deck = [RarityType.Common, RarityType.Rare, RarityType.Champion] });
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        scene.Seats.GenerateUsers(true);
        for (var i = 0; i < 40; i++)
        {
            scene.Level.BotsTurns(i % 3);
        }
        var laid = scene.Bots.SelectMany(b => b.selectedCards).ToList();
        Assert.Equal(40, laid.Count);
        Assert.Equal(new[] { scene.Deck.memes[0].sprite, scene.Deck.memes[1].sprite }.ToHashSet(), laid.ToHashSet());
    }

    private static List<int> OwnedIds(MatchTestScene scene) =>
        scene.Deck.memes.Where(m => scene.Game.Prefs.HasKey(PrefsKeys.OwnedMeme(m.id))).Select(m => m.id).ToList();
}
