using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// A vertical scroll view inside a frame whose content is a column of rows, each as high as it wants to be (a chat,
/// a list of people), that grows with its children.
/// </summary>
public static class ScrollingList
{
    public static (ScrollRect Scroll, SceneObject Content) Create(SceneObject frame, float inset, float spacing)
    {
        var scroll = new FramedScrollSkin(inset).BuildScrollView(frame, spacing);
        return (scroll, scroll.Content!.SceneObject);
    }
}
