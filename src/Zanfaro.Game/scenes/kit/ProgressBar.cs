using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>A rounded bar that shows a value from 0 to 1 (a slider nobody can drag), for timers and countdowns.</summary>
public static class ProgressBar
{
    public static Slider Create(SceneObject obj, SKColor fillFrom, SKColor fillTo, float value = 1f)
    {
        var height = obj.Transform.Size.Y;
        Ui.Paint(obj, new SKColor(0x1A, 0x08, 0x3C, 0x90), height / 2).RaycastTarget = false;
        var area = Ui.Fill("Fill Area", obj, 2, 2, 2, 2);
        var fill = Ui.Fill("Fill", area);
        fill.Transform.AnchorMin = System.Numerics.Vector2.Zero;
        fill.Transform.AnchorMax = System.Numerics.Vector2.One;
        fill.Transform.SizeDelta = System.Numerics.Vector2.Zero;
        var image = Ui.Gradient(fill, fillFrom, fillTo, GradientDirection.Horizontal, (height - 4) / 2);
        image.RaycastTarget = false;
        var slider = obj.AddComponent(new Slider { Interactable = false, Transition = Transition.None });
        slider.FillRect = fill.Transform;
        slider.Value = value;
        return slider;
    }
}
