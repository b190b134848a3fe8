using System.Numerics;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

public sealed class HandDragTests : IDisposable
{
    private static readonly Vector2 OpenTable = new(120, 820);

    private readonly MatchTestScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_card_dragged_across_the_slot_is_laid_without_being_released()
    {
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        var card = scene.CardsInHand[2];
        var slotCentre = HostActions.CentreOf(scene.Slot.SceneObject);
        scene.Host.Drag(HostActions.CentreOf(card), slotCentre, steps: 8, release: false);
        Assert.False(card.ActiveSelf);
        Assert.False(scene.Hand.myTurn);
        Assert.Null(scene.Hand.selectedCard);
        Assert.True(scene.Hand.layoutGroup!.Enabled);
        Assert.Equal(card.GetComponent<MemeCardData>()!.raityType.ToString(), scene.Slot.SceneObject.Name);

        // moving on and releasing elsewhere changes nothing
        scene.Host.Input.PointerMoved(OpenTable);
        scene.Host.StepFrame();
        scene.Host.Input.PointerUp(OpenTable);
        scene.Host.StepFrame();
        Assert.Single(scene.Local.selectedCards);
        Assert.Equal(scene.Options.ShowSprites - 1, scene.CardsInHand.Count);
    }

    [Fact]
    public void A_card_released_away_from_the_slot_stays_lifted_until_a_press_away_from_the_hand_puts_it_back()
    {
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        var card = scene.CardsInHand[1];
        var home = card.Transform.Position;
        var index = card.SiblingIndex;
        scene.Host.Drag(HostActions.CentreOf(card), OpenTable, steps: 6);
        scene.Step(0.5f);
        Assert.Same(card, scene.Hand.selectedCard);
        Assert.True(scene.Hand.animState);
        Assert.True(card.ActiveSelf);
        Assert.NotEqual(home, card.Transform.Position);
        Assert.Equal(GenerateFlexibleView.LiftedScale, card.Transform.LocalScale.X, 3);
        Assert.False(scene.Hand.layoutGroup!.Enabled);

        scene.Host.ClickAt(new Vector2(600, 820));
        Assert.Null(scene.Hand.selectedCard);
        Assert.False(scene.Hand.animState);
        Assert.Equal(home, card.Transform.Position);
        Assert.Equal(index, card.SiblingIndex);
        Assert.Equal(1f, card.Transform.LocalScale.X, 3);
        Assert.Empty(scene.Local.selectedCards);
        Assert.True(scene.Hand.myTurn);

        // the returned card can still be laid
        scene.LayCard(card);
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void A_press_that_returns_a_card_in_its_first_tenths_of_a_second_leaves_it_where_it_was()
    {
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        var card = scene.CardsInHand[0];
        var home = card.Transform.Position;
        scene.Host.Drag(HostActions.CentreOf(card), OpenTable, steps: 2);
        scene.Host.ClickAt(new Vector2(600, 820));
        scene.Step(0.5f);
        Assert.Equal(home, card.Transform.Position);
        Assert.Equal(1f, card.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Outside_the_local_turn_a_drag_onto_the_slot_lays_nothing()
    {
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        scene.Hand.GenerateYourCards();
        scene.Host.StepFrame();
        var card = scene.CardsInHand[0];
        var home = card.Transform.Position;
        scene.LayCard(card);
        Assert.True(card.ActiveSelf);
        Assert.Null(scene.Hand.selectedCard);
        Assert.Equal(home, card.Transform.Position);
        Assert.Equal(scene.Options.SlotName, scene.Slot.SceneObject.Name);
    }

    [Fact]
    public void The_hand_is_dealt_once_a_game_from_the_shuffled_deck_and_loses_a_card_per_laid_card()
    {
        scene.ClickPlay();
        var dealt = scene.CardsInHand.Select(c => c.GetComponent<MemeCardData>()!).ToList();
        Assert.Equal(scene.Options.ShowSprites, dealt.Count);
        Assert.Equal(dealt.Count, dealt.Select(d => d.memeId).Distinct().Count());
        Assert.Equal(Enumerable.Range(0, dealt.Count), dealt.Select(d => d.memeIndex));
        foreach (var data in dealt)
        {
            var card = scene.Deck.memes.Single(m => m.id == data.memeId);
            Assert.Equal(card.type, data.raityType);
            Assert.Same(card.sprite, data.SceneObject.GetComponent<Engine.UI.Image>()!.Picture);
        }
        Assert.False(scene.HandCard(scene.Options.HandSlots - 1).ActiveSelf);
    }

    [Fact]
    public void Over_many_deals_every_card_of_the_deck_reaches_the_hand_the_last_one_included()
    {
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        var seen = new HashSet<int>();
        for (var deal = 0; deal < 40; deal++)
        {
            scene.Hand.GenerateYourCards();
            seen.UnionWith(scene.CardsInHand.Select(c => c.GetComponent<MemeCardData>()!.memeId));
        }
        Assert.Equal(scene.Deck.memes.Select(m => m.id).ToHashSet(), seen);
    }

    [Fact]
    public void Resetting_the_slot_ends_the_turn_and_shows_the_empty_picture()
    {
        scene.Slot.Picture = scene.Deck.memes[0].sprite;
        scene.Hand.myTurn = true;
        scene.Hand.ResetSelectedMeme();
        Assert.False(scene.Hand.myTurn);
        Assert.Same(scene.SlotDefault, scene.Slot.Picture);
    }
}
