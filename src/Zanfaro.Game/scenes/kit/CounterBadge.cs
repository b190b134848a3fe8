using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>A currency counter: a dark pill with the coin or diamond icon on its left and the amount.</summary>
public static class CounterBadge
{
    public const string CoinGlyph = "🪙";
    public const string DiamondGlyph = "💎";

    /// <summary>Makes the counter on an already placed object; returns the amount text.</summary>
    /// <summary>The pill over the colourful backdrops.</summary>
    public static readonly SKColor DarkPill = new(0x12, 0x04, 0x30, 0xA8);

    /// <summary>The pill on white cards.</summary>
    public static readonly SKColor InkPill = new(0x3A, 0x21, 0x70);

    public static Text Create(SceneObject obj, string glyph, SKColor iconFrom, SKColor iconTo, string amount = "0", SKColor? pillColor = null)
    {
        var height = obj.Transform.Size.Y;
        var pill = Ui.Paint(obj, pillColor ?? DarkPill, height / 2);
        pill.Outline = new ImageOutline(SKColors.White.WithAlpha(40), 2);
        var icon = new SceneObject("Icon", obj);
        icon.Transform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-6, 0), new Vector2(height + 12, height + 12));
        var disc = Ui.Gradient(icon, iconFrom, iconTo, GradientDirection.Vertical, (height + 12) / 2);
        disc.Outline = new ImageOutline(SKColors.White.WithAlpha(200), 3);
        disc.Shadow = Ui.SoftShadow(4, 10);
        Ui.LabelChild(icon, "Glyph", glyph, height * 0.62f, SKColors.White, TextAlignment.MiddleCenter);
        var text = Ui.LabelChild(obj, "Amount", amount, height * 0.56f, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        text.Transform.Stretch(height + 8, 0, 10, 0);
        text.Wrap = false;
        return text;
    }

    public static Text Coins(SceneObject obj, SKColor? pillColor = null) =>
        Create(obj, CoinGlyph, new SKColor(0xFF, 0xE2, 0x6A), new SKColor(0xF5, 0xA3, 0x00), "0", pillColor);

    public static Text Diamonds(SceneObject obj, SKColor? pillColor = null) =>
        Create(obj, DiamondGlyph, new SKColor(0x7F, 0xE7, 0xFF), new SKColor(0x3A, 0x7B, 0xFF), "0", pillColor);
}
