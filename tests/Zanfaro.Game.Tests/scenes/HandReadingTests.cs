/*
 * Checks that the captions of the hand's cards can be read in the default window and that the
 * enlarged copy of a hovered card leaves play unchanged. The scene tests each start a server and a
 * run, reach the local turn through StartMatch, then act by pointer input and stepped frames. The
 * deck test needs no scene and measures the captions straight from the shared card data. Caption
 * sizes come in picture pixels and become window pixels through the side at which the picture is
 * drawn and DefaultWindowScale.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Loading;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Scenes.Screens;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Scenes;

/// <summary>The hand as it reads in the default 450×800 window, on the game's own scene.</summary>
public sealed class HandReadingTests
{
    /// <summary>Window pixels per canvas unit in the default 450×800 window.</summary>
    private const float DefaultWindowScale = 450f / 720f;

    /// <summary>Smallest caption font, in window pixels, that reads without effort.</summary>
    private const float ReadableCaptionPixels = 14;

    /// <summary>
    /// Deck.memes and Pictures run in parallel: the picture at an index belongs to the meme at the
    /// same index, and both CaptionOf and the deck test rely on that.
    /// </summary>
    private static readonly GameData Data = GameData.Load(GameSceneBuilder.DefaultDataFolder);

    [Fact]
    public async Task The_caption_of_every_card_under_the_pointer_is_drawn_large_and_uncovered()
    {
        await using var server = await SceneServer.StartAsync();
        // Declared after the server, so it is disposed first and the client closes while the
        // server still runs.
        using var run = new SceneRun(server, firstStart: false);
        var hand = StartMatch(run);

        foreach (var card in hand.CardsInHand().ToList())
        {
            run.Host.Hover(card);
            run.Host.Step(0.5f);
            var picture = card.GetComponent<Image>()!.Picture!;
            var drawn = DrawnQuads.InDrawOrder(run.World);
            // The card and its enlarged copy share one Picture instance, so the search goes by
            // reference and takes the largest drawn one, which is the one the player reads.
            var shown = drawn.OfType<Image>().Where(i => ReferenceEquals(i.Picture, picture))
                .MaxBy(i => DrawnQuads.ShortSide(DrawnQuads.Of(i.SceneObject)))!;
            var quad = DrawnQuads.Of(shown.SceneObject);
            var caption = CaptionOf(card);
            // Font size times drawn side over picture width gives canvas units. At a scale of
            // 0.625 a caption needs 22.4 canvas units to reach 14 px.
            var onScreen = caption.FontSize * DrawnQuads.ShortSide(quad) / picture.Width * DefaultWindowScale;
            Assert.True(onScreen >= ReadableCaptionPixels, $"{card.Name}: its caption is {onScreen:0.0} px in the default window");

            var b = caption.Bounds;
            // Dividing the bounds by the picture's size gives fractions from 0 to 1, which place
            // the caption within the drawn quad whatever its size.
            var captionQuad = DrawnQuads.Part(quad, b.Left / picture.Width, b.Top / picture.Height, b.Right / picture.Width, b.Bottom / picture.Height);
            Assert.All(captionQuad, p => Assert.True(p.X >= 0 && p.Y >= 0 && p.X <= 720 && p.Y <= 1280, $"{card.Name}: its caption leaves the screen at {p}"));
            Assert.All(captionQuad, p => Assert.True(Mask.PassesAncestorMasks(shown.SceneObject, p), $"{card.Name}: its caption is clipped at {p}"));
            // Graphics later in draw order lie on top; those with zero alpha hide nothing and are
            // left out.
            var above = drawn.Skip(drawn.IndexOf(shown) + 1).Where(g => g.Color.Alpha > 0 && DrawnQuads.Overlap(captionQuad, DrawnQuads.Of(g.SceneObject)));
            Assert.Empty(above.Select(g => g.SceneObject.Path));
        }
    }

    [Fact]
    public async Task The_enlarged_card_takes_no_pointer_and_hides_for_a_drag_that_lays_the_card_as_before()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        var hand = StartMatch(run);
        var zoom = run.Find(MenuNames.InGameMenu + "/CardZoom");
        var slot = run.Find(MenuNames.InGameMenu + "/CardsOnTable/SlotArea/" + SlotRating.ElementSlotName);
        var card = hand.CardsInHand().ElementAt(1);
        var picture = card.GetComponent<Image>()!.Picture;

        run.Host.Hover(card);
        Assert.True(zoom.ActiveSelf);
        Assert.Same(picture, zoom.GetComponent<Image>()!.Picture);
        run.Host.Step(0.5f);
        // what lies under the copy is what the pointer reaches
        var middle = HostActions.CentreOf(zoom);
        Assert.NotSame(zoom, run.Host.HitAt(middle));
        Assert.Same(card, run.Host.HitAt(HostActions.CentreOf(card)));

        var from = HostActions.CentreOf(card);
        run.Host.Input.PointerDown(from);
        run.Host.StepFrame();
        // The press alone hides the copy, before the pointer has moved.
        Assert.False(zoom.ActiveSelf);
        var to = HostActions.CentreOf(slot);
        for (var i = 1; i <= 8; i++)
        {
            // The steps run from 1/8 to 8/8 of the way, so the last one lands exactly on the
            // slot's centre.
            run.Host.Input.PointerMoved(Vector2.Lerp(from, to, i / 8f));
            run.Host.StepFrame();
            Assert.False(zoom.ActiveSelf);
        }
        // The card is laid while the pointer is still held down: these checks come before
        // PointerUp.
        Assert.False(card.ActiveSelf);
        Assert.False(hand.myTurn);
        // Laying a card renames the slot after the card's type, so the slot is looked up by its
        // first name before the drag and kept by reference.
        Assert.Equal(card.GetComponent<MemeCardData>()!.raityType.ToString(), slot.Name);
        Assert.Same(picture, slot.GetComponent<Image>()!.Picture);
        run.Host.Input.PointerUp(to);
        run.Host.StepFrame();

        // the laid card is not shown again; the next card under the pointer is
        var next = hand.CardsInHand().First();
        run.Host.Hover(next);
        Assert.True(zoom.ActiveSelf);
        Assert.Same(next.GetComponent<Image>()!.Picture, zoom.GetComponent<Image>()!.Picture);
        // A point off the hand: with no card under the pointer the copy goes away.
        run.Host.Input.PointerMoved(new Vector2(360, 200));
        run.Host.StepFrame();
        Assert.False(zoom.ActiveSelf);
    }

    [Fact]
    public async Task A_turn_spent_looking_at_an_enlarged_card_runs_out_as_before_and_lays_nothing()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        var hand = StartMatch(run);
        var slot = run.Find(MenuNames.InGameMenu + "/CardsOnTable/SlotArea/" + SlotRating.ElementSlotName);
        var card = hand.CardsInHand().ElementAt(3);
        run.Host.Hover(card);
        Assert.True(run.Find(MenuNames.InGameMenu + "/CardZoom").ActiveSelf);

        // Only frames are stepped here, with the pointer left resting on the card; the turn must
        // end within 15 seconds of game time.
        run.StepUntil(() => !hand.myTurn, 15, "the end of the local turn");
        Assert.True(card.ActiveSelf);
        Assert.Equal(InGameScreen.HandSize, hand.CardsInHand().Count());
        // A laid card would have renamed the slot, so the unchanged name shows that it stayed
        // empty.
        Assert.Equal(SlotRating.ElementSlotName, slot.Name);
        // the round keeps an empty place among the laid cards
        Assert.DoesNotContain(UsersCustomList.Instance.localPlayer!.selectedCards, c => c is not null);
    }

    [Fact]
    public void Every_caption_of_the_deck_fits_its_card_and_reads_at_the_enlarged_size()
    {
        var deck = Data.Memes;
        for (var i = 0; i < deck.Deck.memes.Length; i++)
        {
            var card = deck.Deck.memes[i];
            var caption = MemePictureFactory.MeasureCaption(deck.Pictures[i], card.mainLanguage);
            // The same sum as for a drawn card, with HandZoomSide standing for the measured side,
            // so cards that are never dealt are covered too.
            var onScreen = caption.FontSize * InGameScreen.HandZoomSide / MemePictureFactory.Size * DefaultWindowScale;
            Assert.True(onScreen >= ReadableCaptionPixels, $"\"{deck.Pictures[i].Caption}\" is {onScreen:0.0} px enlarged");
            // inside the card's frame
            Assert.True(caption.Bounds.Left >= 18 && caption.Bounds.Right <= MemePictureFactory.Size - 18, $"\"{deck.Pictures[i].Caption}\" runs over the frame: {caption.Bounds}");
        }
    }

    /// <summary>
    /// Brings a new run to the local player's turn and returns the hand. The start-up waits on the
    /// server in real time, while the wait for the turn is limited to 20 seconds of game time.
    /// </summary>
    private static GenerateFlexibleView StartMatch(SceneRun run)
    {
        run.RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
        run.Host.Step(1.5f);
        var hand = LevelManager.Instance!.yourCardsView!;
        run.Click(MenuNames.MainMenu + "/Play");
        run.StepUntil(() => hand.myTurn, 20, "the local turn");
        return hand;
    }

    /// <summary>
    /// Measures the caption from the deck data, found by the card's meme id. The id must be in the
    /// deck: otherwise the index is -1 and the lookup throws.
    /// </summary>
    private static CaptionMeasure CaptionOf(SceneObject card)
    {
        var id = card.GetComponent<MemeCardData>()!.memeId;
        var index = Array.FindIndex(Data.Memes.Deck.memes, m => m.id == id);
        return MemePictureFactory.MeasureCaption(Data.Memes.Pictures[index], Data.Memes.Deck.memes[index].mainLanguage);
    }
}
