/*
 * Builds the results menu inside the overlays container: a dimmed background, a card with three
 * rows, a line for the local player's place, and the rematch and continue buttons. Build creates
 * the layer hidden, registers it, and has Row and LocalPlaceLine make their parts with empty texts
 * and placeholder pictures. The rows, the place line and the rematch button also start inactive,
 * so whoever holds the FinishView must fill and show them.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The results after the third round: one row per place with name, average stars and the three laid cards.</summary>
public static class FinishScreen
{
    public const int RowCount = 3;
    public const float RowHeight = 170;
    public const float CardTop = 236;
    /// <summary>
    /// With three rows this is 90 + 3 * 186 = 648, so the card spans 236 to 884. The rows start at
    /// 70, 256 and 442 inside it and the last ends at 612, leaving 36 units below.
    /// </summary>
    public const float CardHeight = 90 + RowCount * (RowHeight + 16);
    /// <summary>
    /// Indexed by place from 0, so it needs at least RowCount entries; raising RowCount alone would
    /// make Row read past the end.
    /// </summary>
    public static readonly string[] PlaceGlyphs = ["🥇", "🥈", "🥉"];

    public static FinishView Build(SceneContext ctx, SceneObject overlays)
    {
        var screen = MenuLayers.Create(overlays, SceneControls.FinishGameMenu, null);
        ctx.AddMenu(SceneControls.FinishGameMenu, screen);
        Ui.Paint(Ui.Fill("Dim", screen), Theme.DeepDim);
        var card = Ui.TopCentered("Card", screen, CardTop, 680, CardHeight);
        Panels.Card(card);
        Ui.Localize(Panels.Ribbon(card, "", ButtonStyle.Pink), "results");

        var rows = new FinishRowView[RowCount];
        for (var i = 0; i < RowCount; i++)
        {
            rows[i] = Row(ctx, card, i);
        }

        var localPlace = LocalPlaceLine(screen);

        // Rematch and continue are both centred at y 980 and would overlap if shown together in
        // these positions; only continue is active at first.
        var rematch = Ui.TopCentered("Rematch", screen, 980, 300, 100);
        Buttons.Candy(rematch, "playAgain", "🔁", ButtonStyle.Teal, 30);
        rematch.SetActive(false);
        var next = Buttons.Candy(Ui.TopCentered("Continue", screen, 980, 420, 110), "continue", "", ButtonStyle.Pink, 42);
        return new FinishView(screen, rows, localPlace, rematch, next);
    }

    /// <summary>A pill under the card that names the player's place when no row does.</summary>
    private static LocalPlaceView LocalPlaceLine(SceneObject screen)
    {
        // Its position follows the card: 236 + 648 + 14 = 898, and it ends at 958, 22 units above
        // the buttons. A taller card pushes it down towards them, because their y is fixed.
        var pill = Ui.TopCentered("LocalPlace", screen, CardTop + CardHeight + 14, 560, 60);
        Ui.Paint(pill, new SKColor(0x1A, 0x05, 0x40, 0xD0), 30).RaycastTarget = false;
        var text = Ui.Label(Ui.Fill("Text", pill, 24, 0, 24, 0), "", 30, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        text.Wrap = false;
        text.AutoSize = true;
        text.MinFontSize = 18;
        text.MaxFontSize = 30;
        pill.SetActive(false);
        return new LocalPlaceView(pill, text);
    }

    private static FinishRowView Row(SceneContext ctx, SceneObject card, int place)
    {
        // Place counts from 0, and only place 0 gets the warm tint and gold outline. The step of
        // RowHeight + 16 must stay the same as in CardHeight.
        var row = Ui.Row("Row" + place, card, 70 + place * (RowHeight + 16), RowHeight, 24);
        var tint = place == 0 ? new SKColor(0xFF, 0xF4, 0xCC) : Theme.SurfaceTint;
        var background = Ui.Paint(row, tint, 24);
        background.Outline = new ImageOutline(place == 0 ? Theme.Gold : new SKColor(0xE4, 0xDA, 0xFF), 3);
        var medal = Ui.Label(Ui.At("Place", row, 10, 0, 76, RowHeight), PlaceGlyphs[place], 58, Theme.MutedInk, TextAlignment.MiddleCenter, bold: true);
        var name = Ui.Label(Ui.At("PlayerName", row, 96, 14, 520, 46), "", 30, Theme.Ink, TextAlignment.MiddleLeft, bold: true);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        var ratingPill = Ui.At("RatingPill", row, 96, 90, 116, 50);
        Ui.Gradient(ratingPill, new SKColor(0xFF, 0xE0, 0x6A), new SKColor(0xFF, 0xA8, 0x1A), GradientDirection.Vertical, 25).RaycastTarget = false;
        Ui.Label(Ui.At("Star", ratingPill, 6, 0, 44, 50), "⭐", 26, Theme.GoldInk);
        var rating = Ui.Label(Ui.At("PlayerRating", ratingPill, 48, 0, 74, 50), "0", 28, Theme.GoldInk, TextAlignment.MiddleLeft, bold: true);
        rating.Wrap = false;

        var cards = new Image[3];
        for (var i = 0; i < cards.Length; i++)
        {
            var cardObj = Ui.At("Meme" + i, row, 300 + i * 98, 68, 90, 90);
            cards[i] = cardObj.AddComponent(new Image { Picture = ctx.Pictures.EmptyCard, PreserveAspect = true, CornerRadius = CardViews.MemeRadius(90), RaycastTarget = false });
            cards[i].Shadow = Ui.SoftShadow(4, 10);
            // Fans the cards around the middle one: rotations of 4, 0 and -4 for i = 0, 1 and 2.
            // Their left edges lie at 300, 398 and 496, 8 units apart.
            cardObj.Transform.RotationZ = (i - 1) * -4f;
        }
        row.SetActive(false);
        return new FinishRowView(row, medal, name, rating, cards);
    }
}
