/*
 * Plays the local player's hand through simulated pointer input: laying a card on the slot,
 * lifting and returning one, and dealing. Most tests press play and wait for the local turn,
 * because a card can be laid only then. Drags go through the host's input, and the outcome is read
 * from the hand, the slot and the card object. The scene is new for each test, while the match
 * server is shared.
 */
using System.Numerics;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes.Screens;

namespace Zanfaro.Game.Tests.Match;

public sealed class HandDragTests : IClassFixture<MatchServer>, IDisposable
{
    /// <summary>A point on the table away from the hand, the slot, the seats and the hint.</summary>
    private static readonly Vector2 OpenTable = new(640, 925);

    private readonly MatchScene scene;

    public HandDragTests(MatchServer server) => scene = new MatchScene(server.Server);

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_card_dragged_across_the_slot_is_laid_without_being_released()
    {
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        var card = scene.CardsInHand[2];
        // The pointer stays down, so crossing the slot must be enough to lay the card.
        scene.DragCard(card, HostActions.CentreOf(scene.Slot.SceneObject), release: false);
        Assert.False(card.ActiveSelf);
        Assert.False(scene.Hand.myTurn);
        Assert.Null(scene.Hand.selectedCard);
        Assert.True(scene.Hand.layoutGroup!.Enabled);
        // Laying a card renames the slot object to the card's rarity; an empty slot carries
        // SlotRating.ElementSlotName.
        Assert.Equal(card.GetComponent<MemeCardData>()!.raityType.ToString(), scene.Slot.SceneObject.Name);

        // moving on and releasing elsewhere changes nothing
        scene.Host.Input.PointerMoved(OpenTable);
        scene.Host.StepFrame();
        scene.Host.Input.PointerUp(OpenTable);
        scene.Host.StepFrame();
        // Still one card: the later release must not lay a second one or take the first back.
        Assert.Single(scene.Local.selectedCards);
        Assert.Equal(InGameScreen.HandSize - 1, scene.CardsInHand.Count);
    }

    [Fact]
    public void A_card_released_away_from_the_slot_stays_lifted_until_a_press_away_from_the_hand_puts_it_back()
    {
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        var card = scene.CardsInHand[1];
        // Position, sibling index and tilt are noted before the drag, since returning the card
        // must restore all three.
        var home = card.Transform.Position;
        var index = card.SiblingIndex;
        var tilt = card.Transform.LocalEulerAngles;
        scene.DragCard(card, OpenTable, steps: 6);
        // Half a second lets the lift finish, so the scale below can be compared with LiftedScale.
        scene.Step(0.5f);
        Assert.Same(card, scene.Hand.selectedCard);
        Assert.True(scene.Hand.animState);
        Assert.True(card.ActiveSelf);
        Assert.NotEqual(home, card.Transform.Position);
        Assert.Equal(GenerateFlexibleView.LiftedScale, card.Transform.LocalScale.X, 3);
        Assert.False(scene.Hand.layoutGroup!.Enabled);

        // A press on open table, away from the hand, is what cancels the lift; the release that
        // ended the drag did not.
        scene.Host.ClickAt(OpenTable);
        Assert.Null(scene.Hand.selectedCard);
        Assert.False(scene.Hand.animState);
        Assert.Equal(home, card.Transform.Position);
        Assert.Equal(index, card.SiblingIndex);
        Assert.Equal(tilt, card.Transform.LocalEulerAngles);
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
        // Two short steps and an immediate click return the card while its lift is barely under
        // way. The half second that follows would expose an animation still running and moving the
        // card after its return.
        scene.DragCard(card, OpenTable, steps: 2);
        scene.Host.ClickAt(OpenTable);
        scene.Step(0.5f);
        Assert.Equal(home, card.Transform.Position);
        Assert.Equal(1f, card.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Outside_the_local_turn_a_drag_onto_the_slot_lays_nothing()
    {
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        // the local turn runs out without a card; the bots' turns follow
        scene.StepUntil(() => !scene.Hand.myTurn, 11, "the local turn running out");
        var card = scene.CardsInHand[0];
        var home = card.Transform.Position;
        // The same gesture that lays a card during the turn must leave card, slot name and slot
        // picture untouched here.
        scene.LayCard(card);
        Assert.True(card.ActiveSelf);
        Assert.Null(scene.Hand.selectedCard);
        Assert.Equal(home, card.Transform.Position);
        Assert.Equal(SlotRating.ElementSlotName, scene.Slot.SceneObject.Name);
        Assert.Same(scene.EmptyCard, scene.Slot.Picture);
    }

    [Fact]
    public void The_hand_is_dealt_once_a_game_from_the_shuffled_deck_and_loses_a_card_per_laid_card()
    {
        scene.ClickPlay();
        var dealt = scene.CardsInHand.Select(c => c.GetComponent<MemeCardData>()!).ToList();
        Assert.Equal(scene.Hand.showSprites, dealt.Count);
        // Distinct ids show that no card is dealt twice, and memeIndex numbers the cards from 0 in
        // hand order.
        Assert.Equal(dealt.Count, dealt.Select(d => d.memeId).Distinct().Count());
        Assert.Equal(Enumerable.Range(0, dealt.Count), dealt.Select(d => d.memeIndex));
        foreach (var data in dealt)
        {
            var card = scene.Deck.memes.Single(m => m.id == data.memeId);
            Assert.Equal(card.type, data.raityType);
            Assert.Same(card.sprite, data.SceneObject.GetComponent<Engine.UI.Image>()!.Picture);
        }
        // a shuffle, not the deck's first cards
        Assert.NotEqual(scene.Deck.memes.Take(dealt.Count).Select(m => m.id), dealt.Select(d => d.memeId));

        // Collects the ids laid in three rounds, to be taken away from the deal at the end.
        var laid = new List<int>();
        for (var round = 1; round <= 3; round++)
        {
            scene.WaitForLocalTurn();
            var card = scene.CardsInHand[0];
            laid.Add(card.GetComponent<MemeCardData>()!.memeId);
            scene.LayCard(card);
            scene.PlayBotTurns(0);
            // The third round skips judging and picking, so the hand is compared before play moves
            // on. After rounds 1 and 2 it holds one and two cards fewer than were dealt.
            if (round < 3)
            {
                scene.WaitForJudging();
                Assert.Equal(dealt.Count - round, scene.CardsInHand.Count);
                scene.PickBest(0);
            }
        }
        // the later rounds play on with what is left of the first deal
        Assert.Equal(dealt.Select(d => d.memeId).Except(laid), scene.CardsInHand.Select(c => c.GetComponent<MemeCardData>()!.memeId));
    }

    [Fact]
    public void Over_many_deals_every_card_of_the_deck_reaches_the_hand_the_last_one_included()
    {
        scene.ClickPlay();
        var seen = new HashSet<int>();
        // Deals directly, without playing rounds. A draw range that stopped one short would keep
        // the last card out of the set however many deals were made.
        for (var deal = 0; deal < 200; deal++)
        {
            scene.Hand.GenerateYourCards();
            seen.UnionWith(scene.CardsInHand.Select(c => c.GetComponent<MemeCardData>()!.memeId));
        }
        Assert.Equal(scene.Deck.memes.Select(m => m.id).ToHashSet(), seen);
    }

    [Fact]
    public void Resetting_the_slot_ends_the_turn_and_shows_the_empty_picture()
    {
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        // Puts a picture straight into the slot without laying a card, so the reset has something
        // to clear.
        scene.Slot.Picture = scene.Deck.memes[0].sprite;
        // The reset also ends the local turn, so code that calls it must not expect the player to
        // be able to lay a card next.
        scene.Hand.ResetSelectedMeme();
        Assert.False(scene.Hand.myTurn);
        Assert.Same(scene.EmptyCard, scene.Slot.Picture);
    }
}
