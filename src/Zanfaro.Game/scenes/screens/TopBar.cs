/*
 * Builds the main menu's top bar and returns the parts that change with the player: avatar, name,
 * counters and the two buttons. Build first lays down a backdrop that fades out, then places the
 * profile chip, coins, diamonds and the gear from left to right at fixed positions. The whole chip
 * acts as one button.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Scenes.Screens;

/// <summary>The parts of the main top bar: the profile chip and the two currency counters.</summary>
public sealed record TopBarView(SceneObject Root, Button Profile, Image Avatar, Text Name, Text Coins, Text Diamonds, Button Settings);

/// <summary>The bar across the top of the main menu: who is playing, coins, diamonds and the settings gear.</summary>
public static class TopBar
{
    public static TopBarView Build(SceneObject layer, Picture guest)
    {
        var bar = Ui.Row("TopBar", layer, 0, Theme.TopBarHeight + 24);
        // The backdrop fades to full transparency and takes no pointer hits, so it does not block
        // what lies behind it.
        Ui.Gradient(bar, new SKColor(0x16, 0x04, 0x38, 0xE0), new SKColor(0x16, 0x04, 0x38, 0x00)).RaycastTarget = false;

        var chip = Ui.At("Profile", bar, 16, 16, 250, 68);
        var chipImage = Ui.Paint(chip, new SKColor(0x12, 0x04, 0x30, 0xA8), 34);
        chipImage.Outline = new ImageOutline(SKColors.White.WithAlpha(40), 2);
        var profile = Buttons.Wire(chip, chipImage);
        // At 76 on a 68 high chip, offset by -4, the avatar sticks out by 4 above, below and to
        // the left.
        var face = Ui.At("Avatar", chip, -4, -4, 76, 76);
        var avatar = Avatars.Create(face, guest, 4);
        // The avatar's image gives up pointer hits so that a press on the face reaches the chip's
        // button.
        face.GetComponent<Image>()!.RaycastTarget = false;
        var name = Ui.Label(Ui.Fill("Name", chip, 82, 0, 14, 0), "", 24, SKColors.White, TextAlignment.MiddleLeft, bold: true);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;

        var coins = CounterBadge.Coins(Ui.At("Coins", bar, 300, 26, 170, 50));
        var diamonds = CounterBadge.Diamonds(Ui.At("Diamonds", bar, 500, 26, 110, 50));
        var settings = Buttons.Round(Ui.At("Settings", bar, 632, 18, 68, 68), "⚙️", ButtonStyle.Violet, 34);
        return new TopBarView(bar, profile, avatar, name, coins, diamonds, settings);
    }
}
