using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>The house banner: a strip at the top or bottom edge, hidden until shown.</summary>
public static class HouseBannerStrip
{
    public const float Height = 100f;

    public static SceneObject Build(SceneObject parent, BannerPosition position, SKColor background, Action clicked)
    {
        var bottom = position == BannerPosition.BottomCenter;
        var strip = new SceneObject("Banner", parent);
        strip.Transform.AnchorMin = new Vector2(0, bottom ? 1 : 0);
        strip.Transform.AnchorMax = new Vector2(1, bottom ? 1 : 0);
        strip.Transform.Pivot = new Vector2(0.5f, bottom ? 1 : 0);
        strip.Transform.AnchoredPosition = Vector2.Zero;
        strip.Transform.SizeDelta = new Vector2(0, Height);
        var image = strip.AddComponent(new Image { Color = background });
        strip.AddComponent(new Button { TargetGraphic = image }).OnClick.AddListener(clicked);
        var label = HouseAdLook.Label("Label", strip, "Zanfaro · memes with friends", 34, Vector2.Zero, new Vector2(680, Height), HouseAdLook.Gold);
        label.Transform.AnchorMin = label.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        strip.SetActive(false);
        return strip;
    }
}
