using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>
/// The look of a scroll view set in a frame that has its own surface: a rounded viewport inset in the frame, and
/// the content laid out by the given layout group (the engine's column when none is given).
/// </summary>
public sealed class FramedScrollSkin(float inset, LayoutGroup? layout = null) : GameSkin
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

    protected override LayoutGroup CreateScrollLayout(SceneObject content, float spacing) =>
        layout is null ? base.CreateScrollLayout(content, spacing) : content.AddComponent(layout);
}
