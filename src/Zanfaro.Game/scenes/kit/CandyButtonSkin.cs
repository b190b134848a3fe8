/*
 * Builds the background and label of a candy button from a ButtonStyle. The background step
 * creates the "Face" child that the label step then looks up.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>A raised candy button: a gradient face with a gloss over a darker lip, and a label that shrinks to fit.</summary>
public sealed class CandyButtonSkin(ButtonStyle style, float labelSize = 36, float radius = Theme.ButtonRadius) : GameSkin
{
    public override float FontSize => labelSize;

    public override float CornerRadius => radius;

    protected override Graphic CreateButtonBackground(SceneObject button)
    {
        var (lip, face) = AddRaisedFace(button, style, radius, Buttons.LipDepth, Ui.SoftShadow(8, 18));
        // The object needs its final height by now. At 108 high the face is 100, so the gloss has
        // a bottom inset of 52 and spans 43 below its top inset of 5.
        var faceHeight = button.Transform.Size.Y - Buttons.LipDepth;
        var gloss = Ui.Fill("Gloss", face, 10, 5, 10, faceHeight * 0.52f);
        AddGradient(gloss, SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(10), GradientDirection.Vertical, MathF.Max(0, radius - 6)).RaycastTarget = false;
        return lip;
    }

    protected override Text CreateButtonLabel(SceneObject button, string label)
    {
        // Sitting under "Face" centres the label on the face rather than the lip, and lets
        // Buttons.LabelOf find it.
        var text = AddText(Ui.Fill("Label", button.Find("Face") ?? button), label, labelSize, style.LabelColor, TextAlignment.MiddleCenter, bold: true);
        text.Transform.Stretch(14, 0, 14, 0);
        Buttons.Shrinking(text, labelSize);
        return text;
    }
}
