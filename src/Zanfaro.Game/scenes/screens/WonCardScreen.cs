/*
 * Builds the overlay once, hidden, and hands its root, card and button to a WonCardView, which is
 * the caller's handle on them. The dim sheet is made first and the burst and title before the
 * card, so the card ends up above its backdrop.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The won-card display: a burst of light with the new card spinning in it, and a control to close it.</summary>
public static class WonCardScreen
{
    public const float CardSide = 400;

    public static WonCardView Build(SceneContext ctx, SceneObject overlays)
    {
        var root = Ui.Fill("WonCard", overlays);
        root.SetActive(false);
        Ui.Paint(Ui.Fill("Dim", root), new SKColor(0x0C, 0x02, 0x22, 0xF0));
        // The burst and the card share the same anchor and the offset (0, -40), so the rays turn
        // around the card's centre; move both together.
        var burst = Ui.Centered("Burst", root, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(900, 900));
        burst.AddComponent(new Image { Picture = ctx.Pictures.Rays, RaycastTarget = false });
        burst.AddComponent(new Spinner { degreesPerSecond = 14f });
        var title = Ui.TopCentered("Title", root, 170, 660, 90);
        var (front, back) = Panels.ShadowTitlePair(title, "", 58, Theme.Gold);
        Ui.Localize("newMemeCard", "", "", front, back);

        var card = Ui.Centered("CardObject", root, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(CardSide, CardSide));
        var image = card.AddComponent(new Image { PreserveAspect = true, CornerRadius = CardViews.MemeRadius(CardSide), RaycastTarget = false });
        image.Shadow = Ui.SoftShadow(16, 40);
        // The card is switched off separately from the root, so activating the root alone does not
        // reveal it.
        card.SetActive(false);

        var next = Buttons.Candy(Ui.TopCentered("Continue", root, 1010, 420, 108), "continue", "", ButtonStyle.Pink, 40);
        return new WonCardView(root, card, next);
    }
}
