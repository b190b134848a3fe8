/*
 * Skins a button as a raised disc with a centred glyph; the label is attached to the child named
 * "Face" if there is one, otherwise to the button itself, so the background has to be built first.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>A round raised button showing one glyph or emoji.</summary>
public sealed class RoundButtonSkin(ButtonStyle style, float glyphSize = 40) : GameSkin
{
    public override float FontSize => glyphSize;

    protected override Graphic CreateButtonBackground(SceneObject button)
    {
        // Half the shorter side: a button of 80 by 60 gets radius 30, which makes a circle only
        // when the sides are equal.
        var radius = MathF.Min(button.Transform.Size.X, button.Transform.Size.Y) / 2;
        return AddRaisedFace(button, style, radius, Buttons.LipDepth * 0.75f, Ui.SoftShadow(6, 14)).Lip;
    }

    protected override Text CreateButtonLabel(SceneObject button, string glyph) =>
        AddText(Ui.Fill("Label", button.Find("Face") ?? button), glyph, glyphSize, style.LabelColor, TextAlignment.MiddleCenter, bold: true);
}
