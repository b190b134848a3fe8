/*
 * Checks the collection menu: the gift of start cards, the owned and full galleries, and the
 * random selection. Each test builds a DeckScene first and then opens the menu with
 * OpenCollection, and both work on the preferences of the current GameWorld. Ownership is stored
 * there as one key per card, so a test can prepare it with Own or read it back with TakenIds.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class CollectionTests : IDisposable
{
    /// <summary>
    /// Not readonly, because a test replaces it with the world that Restart returns. Restart has
    /// already disposed the old host, so Dispose needs to handle only the latest world.
    /// </summary>
    private GameWorld game = new();

    public void Dispose() => game.Dispose();

    private sealed record Screen(MemesCollectionManager Manager, Text Mine, Text All, SceneObject Content, SceneObject Root);

    private static Screen OpenCollection()
    {
        var root = new SceneObject("CollectionMenu");
        // The root is inactive while the manager is added, so the later SetActive(true) acts as
        // the opening. The tests read the result right after it, without a frame in between.
        root.SetActive(false);
        var mine = new SceneObject("MyMemes", root).AddComponent<Text>();
        var all = new SceneObject("AllMemes", root).AddComponent<Text>();
        var content = new SceneObject("Content", root);
        var manager = root.AddComponent(new MemesCollectionManager { myMemes = mine, allMemes = all, memesContent = content });
        root.SetActive(true);
        return new Screen(manager, mine, all, content, root);
    }

    [Fact]
    public void The_first_opening_gives_four_start_cards_and_later_openings_none()
    {
        var deck = new DeckScene(game, 10);
        var screen = OpenCollection();

        var owned = deck.TakenIds();
        Assert.Equal(4, owned.Count);
        Assert.All(owned, id => Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.OwnedMeme(id))));
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.SetStartMemes));
        Assert.Equal(("4", "10"), (screen.Mine.TextValue, screen.All.TextValue));
        // The gallery must follow deck order, because TakenIds lists the owned ids in that order.
        Assert.Equal(owned.Select(id => "Meme" + id), screen.Content.Children.Select(c => c.Name));
        Assert.Equal(4, game.Cloud.Writes.Count);
        Assert.All(game.Cloud.Writes, w => Assert.Equal("MyMemesId", w.Child));
        // Compared as sets, so the four cloud writes may come in any order.
        Assert.Equal(owned.ToHashSet(), game.Cloud.Writes.Select(w => int.Parse(w.Text, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet());

        // Restart saves the preferences and returns a world on the same folder, so the owned cards
        // survive while scene objects have to be built anew.
        game = game.Restart();
        var again = new DeckScene(game, 10);
        var reopened = OpenCollection();
        Assert.Equal(owned.ToHashSet(), again.TakenIds().ToHashSet());
        Assert.Equal("4", reopened.Mine.TextValue);
        // The new world has its own empty write list, so this proves that the second opening sent
        // nothing.
        Assert.Empty(game.Cloud.Writes);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_deck_of_four_or_fewer_gives_all_its_cards(int cards)
    {
        var deck = new DeckScene(game, cards);
        OpenCollection();
        Assert.Equal(deck.Deck.memes.Select(m => m.id), deck.TakenIds());
    }

    [Fact]
    public void A_key_holding_another_value_is_neither_shown_nor_counted()
    {
        // Marks the start cards as already given. Otherwise the opening would add random cards and
        // the expected ones could not be fixed.
        game.Prefs.SetInt(PrefsKeys.SetStartMemes, 1);
        var deck = new DeckScene(game, 6);
        deck.Own(1);
        // The key exists but holds 2, and only the value 1 counts as owned. Positions 1 and 5 are
        // therefore shown, as ids 1001 and 1005.
        deck.Own(3, value: 2);
        deck.Own(5);
        var screen = OpenCollection();
        Assert.Equal("2", screen.Mine.TextValue);
        Assert.Equal(["Meme1001", "Meme1005"], screen.Content.Children.Select(c => c.Name));
    }

    [Fact]
    public void The_whole_deck_appears_about_a_card_a_frame_and_switching_back_stops_it()
    {
        game.Prefs.SetInt(PrefsKeys.SetStartMemes, 1);
        var deck = new DeckScene(game, 12);
        deck.Own(0);
        var screen = OpenCollection();

        screen.Manager.ShowAllMemes();
        // The first card appears within the call itself, and three frames then bring the total to
        // four.
        Assert.Single(screen.Content.Children);
        game.Host.StepFrames(3);
        Assert.Equal(4, screen.Content.Children.Count);
        Assert.True(screen.Manager.IsFillingGallery);

        screen.Manager.ShowMyMemes();
        Assert.False(screen.Manager.IsFillingGallery);
        // Twenty frames would be enough to add all twelve cards, so a fill that was still running
        // would show up here.
        game.Host.StepFrames(20);
        Assert.Equal(["Meme1000"], screen.Content.Children.Select(c => c.Name));

        screen.Manager.ShowAllMemes();
        game.Host.StepFrames(20);
        Assert.Equal(deck.Deck.memes.Select(m => "Meme" + m.id), screen.Content.Children.Select(c => c.Name));
        Assert.All(screen.Content.Children, c => Assert.Equal(1f, c.Transform.LocalScale.X));
    }

    [Fact]
    public void Unique_selection_draws_distinct_elements()
    {
        // The result is not kept, but the deck scene must exist before the menu opens, as
        // OpenCollection passes no deck to the manager.
        new DeckScene(game, 1);
        var manager = OpenCollection().Manager;
        var source = Enumerable.Range(0, 20).ToList();
        var picked = manager.SelectUniqueElements(source, 7);
        Assert.Equal(7, picked.Distinct().Count());
        // Asking for as many elements as there are returns the very same list, not a copy, so a
        // caller that changes the result changes its source.
        Assert.Same(source, manager.SelectUniqueElements(source, 20));
        Assert.Empty(manager.SelectUniqueElements(source, 0));
    }
}
