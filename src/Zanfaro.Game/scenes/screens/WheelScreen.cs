/*
 * Builds the prize wheel screen under the overlays object and registers it as the spin menu. Build
 * stacks the shade, counters, title, halo, wheel, pointer and buttons, all placed from the top
 * edge. The wheel's picture and its AngularBody share one object, so the body's rotation can turn
 * the picture; the code here only sets the damping and starts no spin. Callers drive the body and
 * the buttons through the returned view.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Physics;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The prize wheel after a game: the wheel under its pointer, the counters, spin again and continue.</summary>
public static class WheelScreen
{
    public const float WheelSide = 560;
    /// <summary>
    /// Measured from the screen's top. The wheel spans 384 to 944, between the title ending at 306
    /// and the spin button at 968; the button positions do not follow this value.
    /// </summary>
    public const float WheelCentreY = 664;

    public static WheelView Build(SceneContext ctx, SceneObject overlays)
    {
        var screen = MenuLayers.Create(overlays, SceneControls.SpinMenu, ctx.Pictures.Menu);
        ctx.AddMenu(SceneControls.SpinMenu, screen);
        Ui.Gradient(Ui.Fill("Shade", screen), new SKColor(0x12, 0x02, 0x30, 0x60), new SKColor(0x12, 0x02, 0x30, 0xC0)).RaycastTarget = false;

        var coins = CounterBadge.Coins(Ui.At("Coins", screen, 40, 28, 190, 54));
        var diamonds = CounterBadge.Diamonds(Ui.At("Diamonds", screen, 270, 28, 150, 54));

        var title = Ui.TopCentered("Title", screen, 226, 660, 80);
        var (front, back) = Panels.ShadowTitlePair(title, "", 56, SKColors.White);
        Ui.Localize("spinWheel", "", "", front, back);

        var halo = Ui.Centered("Halo", screen, new Vector2(0.5f, 0), new Vector2(0, WheelCentreY), new Vector2(WheelSide + 360, WheelSide + 360));
        halo.AddComponent(new Image { Picture = ctx.Pictures.Rays, Color = SKColors.White.WithAlpha(150), RaycastTarget = false });
        // The halo is an object of its own, turning steadily at one round per 45 seconds whatever
        // the wheel does.
        halo.AddComponent(new Spinner { degreesPerSecond = -8f });
        var wheelObj = Ui.Centered("Wheel", screen, new Vector2(0.5f, 0), new Vector2(0, WheelCentreY), new Vector2(WheelSide, WheelSide));
        var wheel = wheelObj.AddComponent(new Image { Picture = ctx.Pictures.Wheel, RaycastTarget = false, CornerRadius = WheelSide / 2 });
        wheel.Shadow = new DropShadow(new Vector2(0, 14), 30, new SKColor(0x10, 0x00, 0x28, 0x80));
        var settings = ctx.Data.Wheel;
        var body = wheelObj.AddComponent(new AngularBody { AngularDamping = settings.AngularDamping });

        // A sibling of the wheel, not a child, so it stays still while the wheel turns. Its centre
        // is 664 - 280 + 6 = 390, so it covers 340 to 440 and overlaps the wheel's upper rim at
        // 384.
        var pointer = Ui.Centered("Pointer", screen, new Vector2(0.5f, 0), new Vector2(0, WheelCentreY - WheelSide / 2 + 6), new Vector2(84, 100));
        pointer.AddComponent(new Image { Picture = ctx.Pictures.Pointer, RaycastTarget = false });

        var spin = Buttons.Candy(Ui.TopCentered("SpinAgain", screen, 968, 460, 108), "spinAgain", "🎬", ButtonStyle.Gold, 38);
        var close = Buttons.Candy(Ui.TopCentered("Close", screen, 1090, 320, 80), "continue", "", ButtonStyle.Light, 30);
        return new WheelView(screen, wheel, body, spin, close, coins, diamonds);
    }
}
