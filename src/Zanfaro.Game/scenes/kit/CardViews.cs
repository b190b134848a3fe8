using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>The parts of a situation card on the table.</summary>
public sealed record SituationCardView(SceneObject Root, Image Background, Text Text, Text Loading, Slider Timer);

/// <summary>Meme cards and situation cards as the table, the hand and the galleries show them.</summary>
public static class CardViews
{
    /// <summary>Corner radius of a meme picture for its shown side (the pictures round theirs at 44 of 512).</summary>
    public static float MemeRadius(float side) => side * 44f / 512f;

    /// <summary>A meme card picture with a soft shadow on an already placed object.</summary>
    public static Image Meme(SceneObject obj, Picture? picture)
    {
        var side = MathF.Min(obj.Transform.Size.X, obj.Transform.Size.Y);
        var image = obj.AddComponent(new Image { Picture = picture, PreserveAspect = true, CornerRadius = MemeRadius(side) });
        image.Shadow = Ui.SoftShadow(8, 20);
        return image;
    }

    /// <summary>
    /// An empty place for a card: a translucent rounded well with a dashed-looking rim and a hint in it.
    /// </summary>
    public static Image Well(SceneObject obj, string hint, float fontSize = Theme.SmallSize)
    {
        var side = MathF.Min(obj.Transform.Size.X, obj.Transform.Size.Y);
        var image = Ui.Paint(obj, SKColors.White.WithAlpha(40), MemeRadius(side));
        image.Outline = new ImageOutline(SKColors.White.WithAlpha(150), 4);
        if (hint.Length > 0)
        {
            var text = Ui.LabelChild(obj, "Hint", hint, fontSize, SKColors.White.WithAlpha(230), TextAlignment.MiddleCenter, bold: true);
            text.Transform.Stretch(14, 14, 14, 14);
        }
        return image;
    }

    /// <summary>
    /// A situation card on an already placed object: the paper background, the text over its lower part, a
    /// loading label in its place while the card spins, and the countdown bar along the bottom.
    /// </summary>
    public static SituationCardView Situation(SceneObject obj, Picture? background)
    {
        var size = obj.Transform.Size;
        var image = obj.AddComponent(new Image { Picture = background, CornerRadius = 26 });
        image.Shadow = Ui.SoftShadow(10, 26);
        if (background is null)
        {
            image.Color = new SKColor(0xFF, 0xF8, 0xEC);
        }
        var header = size.Y * 0.2f;
        var text = Ui.LabelChild(obj, "Text", "", 30, Theme.Ink, TextAlignment.MiddleCenter, bold: true);
        text.Transform.Stretch(34, header + 10, 34, 40);
        text.AutoSize = true;
        text.MinFontSize = 18;
        text.MaxFontSize = 34;
        var loading = Ui.Localize(Ui.LabelChild(obj, "Loading", "", 30, Theme.MutedInk, TextAlignment.MiddleCenter, bold: true), "loading");
        loading.Transform.Stretch(34, header + 10, 34, 40);
        loading.SceneObject.SetActive(false);
        var bar = new SceneObject("Countdown", obj);
        bar.Transform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(size.X - 80, 16));
        var timer = ProgressBar.Create(bar, new SKColor(0xFF, 0x9A, 0x3C), new SKColor(0xFF, 0x3D, 0x7F));
        bar.SetActive(false);
        return new SituationCardView(obj, image, text, loading, timer);
    }
}
