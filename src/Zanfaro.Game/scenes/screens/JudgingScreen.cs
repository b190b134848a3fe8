/*
 * Builds the menu for picking the best meme inside the overlays container: title, situation
 * preview, three selectable cards and a confirm button. Build registers the hidden layer, and Item
 * makes each card with its selection frame and star switched off. The returned JudgingView holds
 * the parts that are filled with the round's cards and switched as the player chooses.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>Between rounds: the round's situation over the three bots' cards; the player marks the best and confirms.</summary>
public static class JudgingScreen
{
    public const int ItemCount = 3;
    public const float ItemWidth = 204;
    public const float ItemHeight = 244;

    public static JudgingView Build(SceneContext ctx, SceneObject overlays)
    {
        var menu = MenuLayers.Create(overlays, SceneControls.SelectBestMemeMenu, null);
        ctx.AddMenu(SceneControls.SelectBestMemeMenu, menu);
        Ui.Paint(Ui.Fill("Dim", menu), Theme.DeepDim);

        var title = Ui.TopCentered("Title", menu, 110, 660, 80);
        var (front, back) = Panels.ShadowTitlePair(title, "", 48, SKColors.White);
        Ui.Localize("pickBestMeme", "", "", front, back);

        var previewObj = Ui.TopCentered("Preview", menu, 210, SituationStrip.CardWidth + 60, SituationStrip.CardHeight + 20);
        var preview = CardViews.Situation(previewObj, ctx.Pictures.SituationBackground);

        // The width is 3 * 204 + 2 * 22 = 656; Item repeats the 22-unit gap, placing items at 0,
        // 226 and 452, so change both together.
        var row = Ui.TopCentered("Memes", menu, 520, 3 * ItemWidth + 2 * 22, ItemHeight + 20);
        var items = new JudgingItemView[ItemCount];
        for (var i = 0; i < ItemCount; i++)
        {
            items[i] = Item(ctx, row, i);
        }

        var confirm = Buttons.Candy(Ui.TopCentered("Confirm", menu, 830, 460, 120), "confirm", "✔", ButtonStyle.Green, 44);
        // Starts disabled because no card is chosen yet; the code handling the selection has to
        // enable it.
        confirm.Interactable = false;

        // Created after the items so that the pointing hand draws over the first one, near its
        // lower middle.
        var hand = Ui.At("ClickAnim", row, ItemWidth / 2 + 10, ItemHeight - 70, 110, 110);
        Ui.Label(hand, "👆", 84, Theme.Ink);
        hand.SetActive(false);
        return new JudgingView(menu, preview, items, confirm, hand);
    }

    private static JudgingItemView Item(SceneContext ctx, SceneObject row, int index)
    {
        var item = Ui.At("Item" + index, row, index * (ItemWidth + 22), 10, ItemWidth, ItemHeight);
        var frame = Ui.Gradient(item, new SKColor(0xFF, 0xE8, 0x7A), new SKColor(0xFF, 0x9A, 0x1F), GradientDirection.Vertical, 32);
        frame.Shadow = new DropShadow(Vector2.Zero, 30, new SKColor(0xFF, 0xD0, 0x40, 0xC0));
        // The gradient lies on the item itself and the white card is inset by 8, so enabling the
        // frame shows an 8-unit glowing border around the card.
        frame.Enabled = false;
        var cardObj = Ui.Fill("Card", item, 8, 8, 8, 8);
        var card = Ui.Paint(cardObj, SKColors.White, 26);
        card.Shadow = Ui.SoftShadow(8, 20);
        // Leaves 18 units on both sides: 204 - 36 = 168. The number line below starts at 188 and
        // is 46 high, ending 10 units above the item's bottom.
        var side = ItemWidth - 36;
        var memeObj = Ui.TopCentered(SelectBestCard.MemeChildName, item, 18, side, side);
        var meme = memeObj.AddComponent(new Image { PreserveAspect = true, CornerRadius = CardViews.MemeRadius(side), RaycastTarget = false, Picture = ctx.Pictures.EmptyCard });
        var number = Ui.Label(Ui.Row("Number", item, side + 20, ItemHeight - side - 30), "#" + (index + 1), 26, Theme.MutedInk, TextAlignment.MiddleCenter, bold: true);
        number.Wrap = false;
        // Centred 14 units in from the top-right corner, so the 80-unit star sticks out by 26
        // units above and to the right.
        var star = Ui.Centered(SelectBestCard.StarChildName, item, new Vector2(1, 0), new Vector2(-14, 14), new Vector2(80, 80));
        star.AddComponent(new Image { Picture = ctx.Pictures.StarOn, RaycastTarget = false });
        star.SetActive(false);
        var select = Buttons.Wire(item, card);
        return new JudgingItemView(item, frame, meme, star, select);
    }
}
