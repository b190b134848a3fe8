using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>A rounded bar that shows a value from 0 to 1 (a slider nobody can drag), for timers and countdowns.</summary>
public static class ProgressBar
{
    public static Slider Create(SceneObject obj, SKColor fillFrom, SKColor fillTo, float value = 1f)
    {
        var slider = new ProgressBarSkin(fillFrom, fillTo).BuildSlider(obj, withHandle: false);
        slider.Value = value;
        return slider;
    }
}
