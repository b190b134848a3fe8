namespace Zanfaro.Engine.UI.Layout;

/// <summary>
/// A component that tells layouts how big its object wants to be. A negative value means "no opinion";
/// among components that have one, the highest <see cref="LayoutPriority"/> wins, then the largest value.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Called children-first before the widths are read.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called children-first before the heights are read (widths are set by then).</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}

/// <summary>A component that sets rectangles: its children's (a group) or its own (a fitter).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own object; it runs before the groups of the same object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}
