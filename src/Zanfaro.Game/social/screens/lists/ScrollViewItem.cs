using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI.Layout;

namespace SocialApp;

/// <summary>
/// One recycled row of a pooled list. It knows its height and moves itself among the content's children; what
/// it shows is up to the row kind.
/// </summary>
public abstract class ScrollViewItem : Component
{
    /// <summary>Height in canvas pixels: the row's preferred height when its layout gives one, else its rectangle's.</summary>
    public float GetScrollViewHeight()
    {
        var preferred = LayoutUtility.GetPreferredHeight(Transform);
        return preferred > 0 ? preferred : Transform.Rect.Height;
    }

    public void MoveToEnd() => SceneObject.SetAsLastSibling();

    public void MoveToStart() => SceneObject.SetAsFirstSibling();

    public void MoveToPosition(int index) => SceneObject.SetSiblingIndex(index);
}
