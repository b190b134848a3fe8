/*
 * Supplies the groove, fill area and fill that the inherited BuildSlider asks for when ProgressBar
 * creates a bar. The slider needs its height beforehand, because both corner radii are computed
 * from it, and neither image takes presses.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>The look of a bar without a handle: a dark translucent groove with a gradient fill inset in it.</summary>
public sealed class ProgressBarSkin(SKColor fillFrom, SKColor fillTo) : GameSkin
{
    public static readonly SKColor Groove = new(0x1A, 0x08, 0x3C, 0x90);

    public const float Inset = 2;

    protected override Graphic CreateSliderBackground(SceneObject slider)
    {
        var groove = AddImage(slider, Groove, slider.Transform.Size.Y / 2);
        groove.RaycastTarget = false;
        return groove;
    }

    protected override SceneObject CreateSliderFillArea(SceneObject slider) => Ui.Fill("Fill Area", slider, Inset, Inset, Inset, Inset);

    protected override Graphic CreateSliderFill(SceneObject fillArea)
    {
        var fill = Ui.Fill("Fill", fillArea);
        fill.Transform.AnchorMin = Vector2.Zero;
        fill.Transform.AnchorMax = Vector2.One;
        fill.Transform.SizeDelta = Vector2.Zero;
        // The height comes from the slider, the fill area's parent, so the inset is taken off
        // twice: a bar 10 high gives a fill radius of (10 - 4) / 2 = 3 inside a groove radius of
        // 5.
        var height = fillArea.Parent?.Transform.Size.Y ?? 0;
        var image = AddGradient(fill, fillFrom, fillTo, GradientDirection.Horizontal, (height - 2 * Inset) / 2);
        image.RaycastTarget = false;
        return image;
    }
}
