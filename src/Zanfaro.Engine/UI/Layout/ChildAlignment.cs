namespace Zanfaro.Engine.UI.Layout;

/// <summary>Where a layout group puts its children when they do not fill it.</summary>
public enum ChildAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class ChildAlignmentExtensions
{
    /// <summary>0 (left or top), 0.5 (centre) or 1 (right or bottom) along the axis (0 horizontal, 1 vertical).</summary>
    public static float OnAxis(this ChildAlignment alignment, int axis) =>
        axis == 0 ? (int)alignment % 3 * 0.5f : (int)alignment / 3 * 0.5f;
}
