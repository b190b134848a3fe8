/*
 * Builds the match table as one hidden layer, stacked in horizontal bands whose tops are the
 * constants below. Build creates the bands in order, handing the strip, rating panel, profile and
 * notices to their own builders, and gathers the results in an InGameView. Later siblings draw
 * over earlier ones, so the order of creation is also the layering. Nothing here deals cards or
 * listens for clicks: the hand cards, hint, zoom and loading layer start inactive and wait for the
 * match code to fill and show them.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>
/// The match table: the round label and leave control on top, the three bot seats, the situation strip, the
/// local seat beside the card slot, the rating panel and the hand. Overlays (judging, results, wheel) go into
/// <see cref="InGameView.Overlays"/>, below the profile panel, the loading layer and the in-game notices.
/// </summary>
public static class InGameScreen
{
    /// <summary>
    /// The band tops are absolute positions in the layer, and the table's height is derived from
    /// two of them, so moving one band means checking its neighbours.
    /// </summary>
    public const float BotsTop = 100;
    public const float StripTop = 418;
    public const float TableTop = 666;
    public const float RatingTop = 952;
    public const float HandTop = 1028;
    public const int HandSize = 6;
    /// <summary>
    /// Six cards with a spacing of -24 take 6 * 136 - 5 * 24 = 696 units, just inside the 720-wide
    /// canvas. A larger side or more cards needs a stronger overlap.
    /// </summary>
    public const float HandCardSide = 136;
    public const float SlotSide = 270;

    /// <summary>Side of the enlarged copy of the hand card under the pointer.</summary>
    public const float HandZoomSide = 320;

    public static InGameView Build(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, MenuNames.InGameMenu, ctx.Pictures.Table);
        ctx.AddMenu(MenuNames.InGameMenu, layer);
        var (leave, coins) = TopRow(layer);

        var bots = new SeatView[3];
        for (var i = 0; i < bots.Length; i++)
        {
            // Seats start at x = 4, 244 and 484, one every 240 units, a third of the canvas width.
            var seat = Ui.At("Bot" + i, layer, 4 + i * 240, BotsTop, SeatViews.BotWidth, SeatViews.BotHeight);
            bots[i] = SeatViews.Bot(seat, null, ctx.Pictures.EmptyCard);
        }

        var strip = SituationStrip.Build(ctx, layer);
        // The height is 952 - 666 - 6 = 280, enough for the 270-unit slot placed 4 units down.
        var cardsOnTable = Ui.Row("CardsOnTable", layer, TableTop, RatingTop - TableTop - 6);
        var local = SeatViews.Local(Ui.At("LocalPlayer", cardsOnTable, 14, 40, 200, 210), ctx.Pictures.Guest);
        var slot = Slot(ctx, cardsOnTable);
        var hint = LayCardHint(cardsOnTable);

        var rating = RatingPanel.Build(ctx, layer, RatingTop);
        // Made after the strip, table and rating panel so that the zoomed card, created in the
        // same call, covers them, and before the overlays so that those cover it.
        var hand = Hand(layer);

        // These four calls must keep their order: overlays lie lowest, then the profile, the
        // loading layer and the notices, so a notice stays visible over a results or judging
        // screen.
        var overlays = Ui.Fill("Overlays", layer);
        var profile = ProfilePanel.Build(ctx, layer);
        var loading = LoadingLayer(layer);
        var notices = NoticeLayers.Build(layer, "MiniNotification", "FullScreenInfo");
        return new InGameView(layer, leave, coins, bots, local, strip, cardsOnTable, slot, hand, rating, hint, loading, notices, profile, overlays);
    }

    private static (Button Leave, Text Coins) TopRow(SceneObject layer)
    {
        var bar = Ui.Row("TopBar", layer, 0, 92);
        // Fades to fully transparent at the bottom edge and is no hit target, so the bar itself
        // doesn't take presses outside its controls.
        Ui.Gradient(bar, new SKColor(0x12, 0x02, 0x2E, 0xD0), new SKColor(0x12, 0x02, 0x2E, 0x00)).RaycastTarget = false;
        var leave = Buttons.Round(Ui.At("Leave", bar, 18, 14, 64, 64), "✕", ButtonStyle.Light, 30);
        var pill = Ui.TopCentered("Round", bar, 16, 230, 60);
        var pillImage = Ui.Gradient(pill, new SKColor(0xFF, 0xE0, 0x6A), new SKColor(0xFF, 0xA8, 0x1A), GradientDirection.Vertical, 30);
        pillImage.Shadow = Ui.SoftShadow(5, 12);
        pillImage.Outline = new ImageOutline(SKColors.White.WithAlpha(200), 3);
        var word = Ui.Label(Ui.At("Label", pill, 16, 0, 120, 60), "", 26, Theme.GoldInk, TextAlignment.MiddleRight, bold: true);
        Ui.Localize(word, "round");
        var coins = CounterBadge.Coins(Ui.At("Coins", bar, 540, 20, 160, 50));
        return (leave, coins);
    }

    /// <summary>The slot the local player drags a card onto, with its hint showing through while it is empty.</summary>
    private static Image Slot(SceneContext ctx, SceneObject table)
    {
        var holder = Ui.At("SlotArea", table, 228, 4, SlotSide, SlotSide);
        // Negative insets make the glow 14 units larger on each side, 298 across, and the radius
        // of 135 + 14 = 149 rounds it into a full circle. It is created before the slot so that it
        // lies behind it.
        var glow = Ui.Fill("Glow", holder, -14, -14, -14, -14);
        Ui.Gradient(glow, new SKColor(0xFF, 0xE0, 0x6A, 0x70), new SKColor(0xFF, 0xE0, 0x6A, 0x00), GradientDirection.Radial, SlotSide / 2 + 14).RaycastTarget = false;
        // The object's name comes from SlotRating's constant; keep using the constant here so that
        // both sides agree on it.
        var slot = Ui.Fill(SlotRating.ElementSlotName, holder);
        var image = slot.AddComponent(new Image { Picture = ctx.Pictures.EmptyCard, PreserveAspect = true, CornerRadius = CardViews.MemeRadius(SlotSide) });
        image.Shadow = Ui.SoftShadow(8, 22);
        slot.AddComponent(new TableTag { tag = TableTag.CardSet });
        return image;
    }

    /// <summary>The lay-a-card hint: a bubble beside the slot pointing at it.</summary>
    private static SceneObject LayCardHint(SceneObject table)
    {
        var bubble = Ui.At("SetCardText", table, 520, 64, 188, 150);
        var image = Ui.Paint(bubble, SKColors.White, 26);
        image.Shadow = Ui.SoftShadow(6, 16);
        image.RaycastTarget = false;
        // Hangs 34 units out of the bubble's left side, at x = 486 on the table, so it overlaps
        // the slot's right edge at 498 by 12 units.
        Ui.Label(Ui.At("Arrow", bubble, -34, 46, 56, 56), "👈", 44, Theme.Ink);
        var text = Ui.Label(Ui.Fill("Text", bubble, 16, 12, 14, 12), "", 24, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        Ui.Localize(text, "layCardHint");
        bubble.SetActive(false);
        return bubble;
    }

    private static HandView Hand(SceneObject layer)
    {
        var hand = Ui.Row("Hand", layer, HandTop, HandCardSide + 8);
        var layout = Layouts.Row(hand, -24);
        var cards = new Image[HandSize];
        for (var i = 0; i < HandSize; i++)
        {
            var card = new SceneObject("Card" + i, hand);
            card.Transform.SizeDelta = new Vector2(HandCardSide, HandCardSide);
            // Spreads the rotations evenly around zero in steps of 3: for six cards 7.5, 4.5, 1.5,
            // -1.5, -4.5 and -7.5. It follows HandSize, so the fan stays symmetric if the count
            // changes.
            card.Transform.RotationZ = (HandSize - 1) / 2f * 3f - i * 3f;
            cards[i] = CardViews.Meme(card, null);
            card.AddComponent<MemeCardData>();
            // Hand cards carry MyCards while the table slot carries CardSet, which is what tells
            // the two kinds of object apart by tag.
            card.AddComponent(new TableTag { tag = TableTag.MyCards });
            card.SetActive(false);
        }
        return new HandView(hand, layout, cards, Zoom(layer));
    }

    /// <summary>The enlarged copy of the hand card under the pointer, drawn over the table; never a hit target.</summary>
    private static Image Zoom(SceneObject layer)
    {
        // The anchor is the layer's top-left corner and the pivot the card's centre, so the
        // anchored position is the centre in layer coordinates. Until it is moved, the card sits
        // around the corner itself, which is harmless only while it is inactive.
        var obj = Ui.Centered("CardZoom", layer, Vector2.Zero, Vector2.Zero, new Vector2(HandZoomSide, HandZoomSide));
        var image = CardViews.Meme(obj, null);
        image.Shadow = Ui.SoftShadow(16, 34);
        image.RaycastTarget = false;
        obj.SetActive(false);
        return image;
    }

    /// <summary>
    /// Covers the whole layer with a dim and a centred message; toggling the returned root shows or
    /// hides both together.
    /// </summary>
    private static SceneObject LoadingLayer(SceneObject layer)
    {
        var loading = Ui.Fill("LoadingScreen", layer);
        Ui.Paint(loading, Theme.Dim);
        var card = Ui.Centered("Card", loading, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 140));
        Panels.Card(card);
        Ui.Localize(Ui.LabelChild(card, "Text", "", 34, Theme.Ink, TextAlignment.MiddleCenter, bold: true), "loading");
        loading.SetActive(false);
        return loading;
    }
}
