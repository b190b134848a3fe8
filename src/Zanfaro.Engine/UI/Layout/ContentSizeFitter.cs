using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.UI.Layout;

public enum FitMode
{
    /// <summary>The size is left alone.</summary>
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own object to what its content asks for (a layout group's totals, a text's preferred size).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }
        var size = mode == FitMode.MinSize
            ? LayoutUtility.GetMinSize(Transform, axis)
            : LayoutUtility.GetPreferredSize(Transform, axis);
        if (MathF.Abs(Transform.Size.Get(axis) - size) > 0.001f)
        {
            Transform.SetSize(Transform.Size.With(axis, size));
        }
    }
}
