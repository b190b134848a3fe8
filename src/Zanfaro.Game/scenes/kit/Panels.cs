using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>Surfaces: white cards with a soft shadow, glassy dark sheets, dimmed modal layers and title ribbons.</summary>
public static class Panels
{
    /// <summary>A white rounded card with a shadow on an object that is already placed.</summary>
    public static Image Card(SceneObject obj, float radius = Theme.CardRadius, SKColor? color = null)
    {
        var image = Ui.Paint(obj, color ?? Theme.Surface, radius);
        image.Shadow = Ui.SoftShadow();
        return image;
    }

    /// <summary>A translucent dark sheet with a faint light rim, for panels over the backdrops.</summary>
    public static Image Glass(SceneObject obj, float radius = Theme.CardRadius)
    {
        var image = Ui.Gradient(obj, new SKColor(0x2B, 0x0B, 0x5E, 0xC8), new SKColor(0x16, 0x04, 0x3A, 0xDC), GradientDirection.Vertical, radius);
        image.Outline = new ImageOutline(SKColors.White.WithAlpha(46), 2);
        return image;
    }

    /// <summary>
    /// A full-screen layer that dims what lies below and catches every press, with a centred white card of the given
    /// size; returns the card.
    /// </summary>
    public static SceneObject Modal(SceneObject layer, Vector2 cardSize, float yOffset = 0)
    {
        var dim = Ui.Paint(layer, Theme.Dim);
        dim.RaycastTarget = true;
        var card = Ui.Centered("Card", layer, new Vector2(0.5f, 0.5f), new Vector2(0, yOffset), cardSize);
        Card(card);
        return card;
    }

    /// <summary>A coloured band across the top of a card, following the card's rounded top corners.</summary>
    public static SceneObject HeaderBand(SceneObject card, float height, SKColor from, SKColor to)
    {
        var clip = Ui.Row("HeaderClip", card, 0, height);
        clip.AddComponent(new Mask { ShowMaskGraphic = false });
        var band = Ui.Fill("Header", clip, 0, 0, 0, -Theme.CardRadius);
        Ui.Gradient(band, from, to, GradientDirection.Diagonal, Theme.CardRadius).RaycastTarget = false;
        return clip;
    }

    /// <summary>A ribbon with a title across the top edge of a card.</summary>
    public static Text Ribbon(SceneObject card, string title, ButtonStyle style, float width = 420, float height = 84)
    {
        var ribbon = Ui.Centered("Ribbon", card, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(width, height));
        var face = GameSkin.Default.AddRaisedFace(ribbon, style, height / 2, 6, Ui.SoftShadow(6, 16)).Face;
        var text = Ui.LabelChild(face, "Title", title, 36, style.LabelColor, TextAlignment.MiddleCenter, bold: true);
        text.Wrap = false;
        text.AutoSize = true;
        text.MinFontSize = 20;
        text.MaxFontSize = 36;
        text.Transform.Stretch(20, 0, 20, 0);
        return text;
    }

    /// <summary>A big title with a dark drop copy behind it, for headings over the colourful backdrops.</summary>
    public static Text ShadowTitle(SceneObject obj, string value, float size, SKColor color) => ShadowTitlePair(obj, value, size, color).Front;

    /// <summary>The same, giving both texts (to localize them together).</summary>
    public static (Text Front, Text Back) ShadowTitlePair(SceneObject obj, string value, float size, SKColor color)
    {
        var back = Ui.LabelChild(obj, "Shade", value, size, new SKColor(0x24, 0x06, 0x4A, 0xA0), TextAlignment.MiddleCenter, bold: true);
        back.Transform.Stretch(0, 5, 0, -5);
        Buttons.Shrinking(back, size);
        var front = Ui.LabelChild(obj, "Title", value, size, color, TextAlignment.MiddleCenter, bold: true);
        Buttons.Shrinking(front, size);
        return (front, back);
    }
}
