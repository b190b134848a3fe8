using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.UI.Layout;

/// <summary>Overrides the sizes an object offers to layouts, or takes it out of layout altogether.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>When true the parent layout group neither places nor counts this object.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;

    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}
