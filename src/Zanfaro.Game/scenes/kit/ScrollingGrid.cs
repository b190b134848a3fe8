using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>A vertical scroll view inside a frame whose content is laid out by a grid and grows with its children.</summary>
public static class ScrollingGrid
{
    public static (ScrollRect Scroll, SceneObject Content) Create(SceneObject frame, float inset, GridLayoutGroup grid)
    {
        var scroll = new FramedScrollSkin(inset, grid).BuildScrollView(frame);
        return (scroll, scroll.Content!.SceneObject);
    }
}
