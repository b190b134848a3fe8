using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>A flat rounded chip, for tabs and list rows: one colour and a bold label that shrinks to fit.</summary>
public sealed class ChipSkin(SKColor fill, SKColor labelColor, float labelSize = Theme.BodySize, float radius = 22) : GameSkin
{
    public override float FontSize => labelSize;

    public override float CornerRadius => radius;

    protected override Graphic CreateButtonBackground(SceneObject button) => AddImage(button, fill, radius);

    protected override Text CreateButtonLabel(SceneObject button, string label)
    {
        var text = AddText(Ui.Fill("Label", button), label, labelSize, labelColor, TextAlignment.MiddleCenter, bold: true);
        text.Transform.Stretch(12, 0, 12, 0);
        Buttons.Shrinking(text, labelSize);
        return text;
    }
}
