using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// The game's buttons, made on an object that is already placed: a raised candy button with a gradient face,
/// a round icon button and a flat chip. The label is the child "Face/Label" (or "Label" for chips).
/// </summary>
public static class Buttons
{
    public const float LipDepth = 8;

    public static Button Candy(SceneObject obj, string label, ButtonStyle style, float fontSize = 36, float radius = Theme.ButtonRadius)
    {
        var lip = Ui.Paint(obj, style.Lip, radius);
        lip.Shadow = Ui.SoftShadow(8, 18);
        var face = Ui.Fill("Face", obj, 0, 0, 0, LipDepth);
        var faceImage = Ui.Gradient(face, style.FaceTop, style.FaceBottom, GradientDirection.Vertical, radius);
        faceImage.RaycastTarget = false;
        var faceHeight = obj.Transform.Size.Y - LipDepth;
        var gloss = Ui.Fill("Gloss", face, 10, 5, 10, faceHeight * 0.52f);
        var glossImage = Ui.Gradient(gloss, SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(10), GradientDirection.Vertical, MathF.Max(0, radius - 6));
        glossImage.RaycastTarget = false;
        var text = Ui.LabelChild(face, "Label", label, fontSize, style.LabelColor, TextAlignment.MiddleCenter, bold: true);
        text.Transform.Stretch(14, 0, 14, 0);
        Shrinking(text, fontSize);
        return Wire(obj, lip);
    }

    /// <summary>A candy button whose label is a menu text in the current language, after an optional icon.</summary>
    public static Button Candy(SceneObject obj, string textId, string icon, ButtonStyle style, float fontSize = 36)
    {
        var button = Candy(obj, "", style, fontSize);
        Ui.Localize(textId, icon.Length > 0 ? icon + "  " : "", "", LabelOf(button)!);
        return button;
    }

    /// <summary>A round button showing one glyph or emoji.</summary>
    public static Button Round(SceneObject obj, string glyph, ButtonStyle style, float glyphSize = 40)
    {
        var side = MathF.Min(obj.Transform.Size.X, obj.Transform.Size.Y);
        var lip = Ui.Paint(obj, style.Lip, side / 2);
        lip.Shadow = Ui.SoftShadow(6, 14);
        var face = Ui.Fill("Face", obj, 0, 0, 0, LipDepth * 0.75f);
        var faceImage = Ui.Gradient(face, style.FaceTop, style.FaceBottom, GradientDirection.Vertical, side / 2);
        faceImage.RaycastTarget = false;
        Ui.LabelChild(face, "Label", glyph, glyphSize, style.LabelColor, TextAlignment.MiddleCenter, bold: true);
        return Wire(obj, lip);
    }

    /// <summary>A flat rounded chip, for tabs and list rows.</summary>
    public static Button Chip(SceneObject obj, string label, SKColor fill, SKColor labelColor, float fontSize = Theme.BodySize, float radius = 22)
    {
        var image = Ui.Paint(obj, fill, radius);
        var text = Ui.LabelChild(obj, "Label", label, fontSize, labelColor, TextAlignment.MiddleCenter, bold: true);
        text.Transform.Stretch(12, 0, 12, 0);
        Shrinking(text, fontSize);
        return Wire(obj, image);
    }

    /// <summary>The label text of a button made here.</summary>
    public static Text? LabelOf(Button button) =>
        (button.SceneObject.Find("Face/Label") ?? button.SceneObject.Find("Label"))?.GetComponent<Text>();

    /// <summary>One line that shrinks to fit (long words in some languages), cut with an ellipsis only below the smallest size.</summary>
    public static void Shrinking(Text text, float fontSize)
    {
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        text.AutoSize = true;
        text.MaxFontSize = fontSize;
        text.MinFontSize = MathF.Round(fontSize * 0.6f);
    }

    private static Button Wire(SceneObject obj, Graphic target)
    {
        var button = obj.AddComponent(new Button { TargetGraphic = target, Transition = Transition.None });
        obj.AddComponent(new ButtonPress { button = button });
        return button;
    }
}
