/*
 * Builds the sign-in panel as a hidden, registered layer with no backdrop picture, so the menu
 * below stays visible around the card. Build places the artwork, an empty status line, a guest
 * button and a close button, and returns them in a LoginMenuView. The sign-in column is left empty
 * for the caller to fill.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The sign-in panel: its card, the column the sign-in controls go into, playing as a guest, and close.</summary>
public sealed record LoginMenuView(SceneObject Layer, SceneObject Card, SceneObject SignInButtons, Text Status, Button Guest, Button Close);

/// <summary>The sign-in menu's frame, over whatever menu lies below it.</summary>
public static class LoginMenuScreen
{
    public static LoginMenuView Build(SceneContext ctx)
    {
        var layer = MenuLayers.Create(ctx.Canvas, MenuNames.LoginMenu, null);
        ctx.AddMenu(MenuNames.LoginMenu, layer);
        var card = Panels.Modal(layer, new Vector2(620, 820), 20);
        Ui.Localize(Panels.Ribbon(card, "", ButtonStyle.Violet), "signIn");

        var art = Ui.TopCentered("Art", card, 80, 220, 220);
        Ui.Gradient(art, new SKColor(0x9B, 0x6B, 0xFF), new SKColor(0xFF, 0x3D, 0x7F), GradientDirection.Diagonal, 110).Shadow = Ui.SoftShadow(8, 20);
        Ui.LabelChild(art, "Icon", "🔐", 110, SKColors.White);

        var status = Ui.Label(Ui.TopCentered("Status", card, 320, 540, 60), "", 26, Theme.MutedInk, TextAlignment.MiddleCenter, bold: true);
        // The column layout arranges whatever is added, with 16 as its spacing. The area ends at
        // 390 + 250 = 640, 40 units above the guest button, so the controls added must fit within
        // 250.
        var buttons = Ui.TopCentered("SignInButtons", card, 390, 520, 250);
        Layouts.Column(buttons, 16);

        var guest = Buttons.Candy(Ui.TopCentered("PlayAsGuest", card, 680, 480, 104), "playAsGuest", "👤", ButtonStyle.Light, 32);
        var close = MenuLayers.CloseButton(card);
        return new LoginMenuView(layer, card, buttons, status, guest, close);
    }
}
