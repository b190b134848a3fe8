/*
 * Builds a selectable card on an object that must already have its size, since the icon and title
 * are placed from its height. The card gets a white face with icon and title, plus a hidden ring
 * and tick; the returned view lets the caller fill in the empty title, listen to the button and
 * switch the mark.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>One choosable option: its button, its title text and the ring that marks it chosen.</summary>
public sealed record OptionCardView(Button Button, Text Title, SceneObject Mark);

/// <summary>Big white option cards (an emoji, a title) with a gold ring and tick when chosen.</summary>
public static class OptionCards
{
    public static OptionCardView Create(SceneObject obj, string emoji, float emojiSize = 56)
    {
        var size = obj.Transform.Size;
        var mark = Ui.Fill("Chosen", obj, -7, -7, -7, -7);
        // Only the outline is visible; radius 31 is the face's 24 plus the 7 by which the mark
        // overhangs it, which keeps the corners concentric.
        var ring = Ui.Paint(mark, SKColors.Transparent, 31);
        ring.Outline = new ImageOutline(new SKColor(0xFF, 0xB8, 0x1F), 7);
        ring.RaycastTarget = false;
        var tick = Ui.Centered("Tick", mark, new Vector2(1, 0), new Vector2(-16, 16), new Vector2(48, 48));
        var disc = Ui.Paint(tick, Theme.Good, 24);
        disc.Outline = new ImageOutline(SKColors.White, 3);
        disc.RaycastTarget = false;
        Ui.LabelChild(tick, "Glyph", "✓", 30, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        mark.SetActive(false);

        var face = Ui.Fill("Face", obj);
        var image = Ui.Paint(face, SKColors.White, 24);
        image.Shadow = Ui.SoftShadow(6, 16);
        var icon = Ui.Label(Ui.At("Icon", face, 12, 0, size.Y, size.Y), emoji, emojiSize, Theme.Ink);
        icon.Wrap = false;
        var title = Ui.Label(Ui.Fill("Title", face, size.Y + 18, 0, 16, 0), "", 30, Theme.Ink, TextAlignment.MiddleLeft, bold: true);
        Buttons.Shrinking(title, 30);
        // The mark was created before the face, so it is moved last to draw above it.
        mark.SetAsLastSibling();
        var button = Buttons.Wire(obj, image);
        return new OptionCardView(button, title, mark);
    }
}
