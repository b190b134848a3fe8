using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>A vertical scroll view inside a frame whose content is laid out by a grid and grows with its children.</summary>
public static class ScrollingGrid
{
    public static (ScrollRect Scroll, SceneObject Content) Create(SceneObject frame, float inset, GridLayoutGroup grid)
    {
        var viewport = Ui.Fill("Viewport", frame, inset, inset, inset, inset);
        Ui.Paint(viewport, SKColors.Transparent);
        viewport.AddComponent(new Mask { ShowMaskGraphic = false, CornerRadius = 24 });
        var content = new SceneObject("Content", viewport);
        var t = content.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = new Vector2(1, 0);
        t.Pivot = new Vector2(0.5f, 0);
        t.SizeDelta = new Vector2(0, 100);
        content.AddComponent(grid);
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var scroll = frame.AddComponent(new ScrollRect { Viewport = viewport.Transform, Content = t, Horizontal = false });
        return (scroll, content);
    }
}
