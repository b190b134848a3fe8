using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>The parts the house ads are made of, in the look of the game's menus.</summary>
public static class HouseAdLook
{
    public static readonly SKColor TitleShade = new(0x24, 0x06, 0x4A, 0xA0);

    /// <summary>The "Ad" mark: a small dark pill with a golden word, placed by its top-left or top-right corner.</summary>
    public static SceneObject Tag(SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var obj = new SceneObject("Tag", parent);
        obj.Transform.Place(anchor, anchor, position, size);
        var pill = Ui.Paint(obj, new SKColor(0x12, 0x04, 0x30, 0xB0), size.Y / 2);
        pill.Outline = new ImageOutline(Theme.Gold.WithAlpha(170), 2);
        pill.RaycastTarget = false;
        var text = Ui.LabelChild(obj, "Label", "", fontSize, Theme.Gold, TextAlignment.MiddleCenter, bold: true);
        text.Transform.Stretch(8, 0, 8, 0);
        Buttons.Shrinking(text, fontSize);
        Ui.Localize(text, HouseAdTexts.Tag);
        return obj;
    }

    /// <summary>The close control of a full-screen ad: a light pill "✕  label" at the top right.</summary>
    public static Button ClosePill(SceneObject parent, string textId)
    {
        var obj = new SceneObject("Close", parent);
        obj.Transform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 28), new Vector2(236, 84));
        return Buttons.Candy(obj, textId, "✕", ButtonStyle.Light, 30);
    }

    /// <summary>A big white title with a dark copy behind it, on one line that shrinks to fit, on one menu text.</summary>
    public static LocalizedLabel Title(SceneObject parent, string textId, float y)
    {
        var box = Ui.TopCentered("Title", parent, y, 672, 128);
        var shade = Ui.LabelChild(box, "Shade", "", 54, TitleShade, TextAlignment.MiddleCenter, bold: true);
        shade.Transform.Stretch(0, 5, 0, -5);
        var front = Ui.LabelChild(box, "Text", "", 54, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        // one line: scripts without spaces would otherwise leave a lone character on a second line
        Buttons.Shrinking(shade, 54);
        Buttons.Shrinking(front, 54);
        return Ui.Localize(textId, "", "", front, shade);
    }

    /// <summary>The body text on a glassy dark sheet.</summary>
    public static LocalizedLabel Body(SceneObject parent, string textId, float y, float height)
    {
        var sheet = Ui.TopCentered("Body", parent, y, 640, height);
        Panels.Glass(sheet).RaycastTarget = false;
        var text = Ui.LabelChild(sheet, "Text", "", 30, SKColors.White, TextAlignment.MiddleCenter, bold: true);
        text.Transform.Stretch(28, 12, 28, 12);
        Fitting(text, 30, 18);
        return Ui.Localize(textId, "", "", text);
    }

    /// <summary>Wrapped text that shrinks until it fits its box.</summary>
    public static void Fitting(Text text, float largest, float smallest)
    {
        text.Wrap = true;
        text.AutoSize = true;
        text.MaxFontSize = largest;
        text.MinFontSize = smallest;
        text.Overflow = TextOverflow.Ellipsis;
    }

    /// <summary>A picture centred on a point of the canvas width, not hit by the pointer.</summary>
    public static Image Picture(SceneObject parent, string name, Engine.Media.Picture picture, float centreY, Vector2 size)
    {
        var obj = Ui.Centered(name, parent, new Vector2(0.5f, 0), new Vector2(0, centreY), size);
        return obj.AddComponent(new Image { Picture = picture, PreserveAspect = true, RaycastTarget = false });
    }
}
