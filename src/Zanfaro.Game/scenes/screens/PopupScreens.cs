/*
 * Builds the free coins popup, the profile popup and a generic coming-soon screen, each as a layer
 * under the canvas. The three builders share one path: MenuLayers.Create makes the layer,
 * ctx.AddMenu registers it under the same name, and a card is then filled from top to bottom. Each
 * returns a view record holding the controls and texts that callers update or listen to; captions
 * with a text id go through Ui.Localize and are not returned. Positions are fixed numbers measured
 * from the card's top, so a taller element means moving those below it.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The free coins popup: one offer per amount.</summary>
public sealed record FreeCoinsView(SceneObject Layer, (int Coins, Button Button)[] Offers, Button Close);

/// <summary>The main profile popup with the local profile's display elements.</summary>
public sealed record ProfileMenuView(
    SceneObject Layer, Image Picture, Text Name, Text Email, Text GamesPlayed, Text Ranking, SceneObject Verified,
    Text Coins, Text Diamonds, Button SignIn, Button Close);

/// <summary>A menu whose feature comes later: its title, a picture and the coming-soon line.</summary>
public sealed record PlaceholderView(SceneObject Layer, Button Back);

/// <summary>The small menus opened over the main menu, and the placeholders of features still to come.</summary>
public static class PopupScreens
{
    /// <summary>
    /// Each amount becomes one button, in this order. Amounts must differ if the rows are to be
    /// found by name, since the name is built from the amount, as in "Offer300".
    /// </summary>
    public static readonly int[] FreeCoinOffers = [300];

    public static FreeCoinsView FreeCoins(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, SceneControls.FreeCoinsMenu, null);
        ctx.AddMenu(SceneControls.FreeCoinsMenu, layer);
        // The height grows with the offers at the same 140 step the rows use: one offer gives 660,
        // two give 800, and the space under the last row stays 168.
        var card = Panels.Modal(layer, new Vector2(620, 520 + FreeCoinOffers.Length * 140));
        Ui.Localize(Panels.Ribbon(card, "", ButtonStyle.Gold), "freeCoins");
        Ui.Label(Ui.TopCentered("Icon", card, 70, 300, 200), "🎁", 160, Theme.Ink);
        Ui.Localize(Ui.Label(Ui.TopCentered("Text", card, 280, 540, 70), "", 32, Theme.Ink, TextAlignment.MiddleCenter, bold: true), "watchAdForCoins");
        var offers = new (int, Button)[FreeCoinOffers.Length];
        for (var i = 0; i < FreeCoinOffers.Length; i++)
        {
            var coins = FreeCoinOffers[i];
            // Rows are 118 high on a 140 step, leaving gaps of 22: the first starts at 374, a
            // second would start at 514.
            var row = Ui.TopCentered("Offer" + coins.ToString(CultureInfo.InvariantCulture), card, 374 + i * 140, 520, 118);
            // The caption is composed text rather than a text id, and its "+2" diamonds is a
            // literal that stays the same for every coin amount.
            var button = Buttons.Candy(row, "🎬   +" + coins.ToString(CultureInfo.InvariantCulture) + "  " + CounterBadge.CoinGlyph + "   +2 " + CounterBadge.DiamondGlyph, ButtonStyle.Green, 36);
            // The amount is kept beside its button so that a caller can tell which offer was
            // pressed without reading the caption.
            offers[i] = (coins, button);
        }
        var close = MenuLayers.CloseButton(card);
        return new FreeCoinsView(layer, offers, close);
    }

    /// <summary>
    /// Texts start empty or at a default, with the guest picture as avatar; the caller fills them
    /// in through the returned view.
    /// </summary>
    public static ProfileMenuView Profile(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, SceneControls.ProfileMenu, null);
        ctx.AddMenu(SceneControls.ProfileMenu, layer);
        var card = Panels.Modal(layer, new Vector2(620, 880));
        Panels.HeaderBand(card, 200, new SKColor(0x18, 0xD6, 0xC4), new SKColor(0x7B, 0x4D, 0xFF));
        Ui.Localize(Panels.Ribbon(card, "", ButtonStyle.Teal), "profile");
        var face = Ui.TopCentered("Avatar", card, 84, 190, 190);
        var picture = Avatars.Create(face, ctx.Pictures.Guest, 7);
        var verified = Avatars.VerifiedBadge(face, 52);
        var name = Ui.Label(Ui.TopCentered("Name", card, 290, 560, 56), "", 40, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        name.Wrap = false;
        // Wrapping is off and the overflow is cut with an ellipsis, so a long name stays on one
        // line and does not run into the e-mail below it.
        name.Overflow = TextOverflow.Ellipsis;
        var email = Ui.Label(Ui.TopCentered("Email", card, 346, 560, 40), "", 24, Theme.MutedInk, TextAlignment.MiddleCenter);
        email.Wrap = false;
        email.Overflow = TextOverflow.Ellipsis;

        // The two boxes are 250 wide, at 40 and 330, which leaves 40 at both edges of the 620 card
        // and 40 between them.
        var games = Stat(card, "GamesPlayed", 40, "gamesPlayed", "🎮");
        var ranking = Stat(card, "Ranking", 330, "rating", "⭐");
        var coins = CounterBadge.Coins(Ui.At("Coins", card, 60, 594, 220, 58), CounterBadge.InkPill);
        var diamonds = CounterBadge.Diamonds(Ui.At("Diamonds", card, 340, 594, 220, 58), CounterBadge.InkPill);
        var signIn = Buttons.Candy(Ui.TopCentered("SignIn", card, 710, 420, 110), "signIn", "🔑", ButtonStyle.Violet, 36);
        var close = MenuLayers.CloseButton(card);
        // Name, e-mail, games and ranking are all Text arguments in a row, so their order must
        // follow the record; the compiler would not notice a swap.
        return new ProfileMenuView(layer, picture, name, email, games, ranking, verified, coins, diamonds, signIn, close);
    }

    /// <summary>
    /// Builds one box with icon, value and caption stacked at 10, 54 and 106, and returns only the
    /// value, which reads "0" until a caller sets it. The object name and the caption's text id are
    /// separate: "Ranking" is captioned with "rating".
    /// </summary>
    private static Text Stat(SceneObject card, string name, float x, string textId, string emoji)
    {
        var box = Ui.At(name, card, x, 408, 250, 150);
        Ui.Paint(box, Theme.SurfaceTint, 24).RaycastTarget = false;
        Ui.Label(Ui.At("Icon", box, 0, 10, 250, 44), emoji, 34, Theme.Ink);
        var value = Ui.Label(Ui.At("Value", box, 0, 54, 250, 52), "0", 42, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        value.Wrap = false;
        Ui.Localize(Ui.Label(Ui.At("Caption", box, 0, 106, 250, 34), "", 22, Theme.MutedInk, TextAlignment.MiddleCenter, bold: true), textId);
        return value;
    }

    /// <summary>A full-screen menu that is not in use yet: header, a big emoji and the coming-soon line.</summary>
    public static PlaceholderView Placeholder(SceneContext ctx, string menuName, string titleTextId, string emoji)
    {
        var layer = MenuLayers.Create(ctx.Canvas, menuName, ctx.Pictures.Menu);
        ctx.AddMenu(menuName, layer);
        var back = MenuLayers.Header(layer, titleTextId);
        // The anchor is the layer's middle and y grows downwards, so -60 lifts the card 60 above
        // the centre.
        var card = Ui.Centered("Card", layer, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(600, 560));
        Panels.Card(card);
        Ui.Label(Ui.TopCentered("Icon", card, 60, 300, 220), emoji, 170, Theme.Ink);
        Ui.Localize(Ui.Label(Ui.TopCentered("Text", card, 320, 520, 180), "", 32, Theme.Ink, TextAlignment.MiddleCenter, bold: true), MainUiUtils.SoonTextId);
        return new PlaceholderView(layer, back);
    }
}
