using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// The look of a scroll view set in a frame that has its own surface: a rounded viewport inset in the frame, and a
/// grid for the content.
/// </summary>
public sealed class ScrollingGridSkin(float inset, GridLayoutGroup grid) : GameSkin
{
    public const float ViewportRadius = 24;

    protected override Graphic? CreateScrollBackground(SceneObject scrollView) => null;

    protected override SceneObject CreateScrollViewport(SceneObject scrollView)
    {
        var viewport = Ui.Fill("Viewport", scrollView, inset, inset, inset, inset);
        AddImage(viewport, SKColors.Transparent);
        viewport.AddComponent(new Mask { ShowMaskGraphic = false, CornerRadius = ViewportRadius });
        return viewport;
    }

    protected override LayoutGroup CreateScrollLayout(SceneObject content, float spacing) => content.AddComponent(grid);
}
