/*
 * Answers size questions for layout code by scanning the components on one object. The public
 * getters pick which property to read for an axis (0 is width, 1 is height) and hand it to
 * Property, which settles competing answers. A Text component is consulted through a separate
 * function for each getter, and TakesPartInLayout is the filter LayoutGroup uses to choose its
 * children.
 */
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.UI.Layout;

/// <summary>Reads the minimum, preferred and flexible sizes an object offers to layouts (0 when nothing says).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) =>
        Property(rect, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, static t => 0);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(
            GetMinSize(rect, axis),
            Property(rect, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, axis == 0 ? TextWidth : TextHeight));

    /// <summary>
    /// The fallback for Text is -1, which Property skips, so text alone offers no flexible size and
    /// the result is 0.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Property(rect, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, static t => -1);

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);

    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>Whether the object takes part in its parent's layout (active and not ignoring layout).</summary>
    public static bool TakesPartInLayout(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return false;
        }
        foreach (var c in obj.Components)
        {
            if (c is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true })
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Negative answers are dropped before priorities are compared, so a LayoutElement left at -1
    /// does not hide lower ones. With a Text preferring 120 at priority 0 and a LayoutElement
    /// giving 80 at priority 1, the result is 80; at equal priority it would be 120. Starting at
    /// int.MinValue lets the first non-negative answer win, even a 0.
    /// </summary>
    private static float Property(RectTransform rect, Func<ILayoutElement, float> read, Func<Text, float> fromText)
    {
        var value = 0f;
        var priority = int.MinValue;
        foreach (var c in rect.SceneObject.Components)
        {
            float v;
            int p;
            if (c is ILayoutElement e && c.IsActiveAndEnabled)
            {
                v = read(e);
                p = e.LayoutPriority;
            }
            else if (c is Text t && c.IsActiveAndEnabled)
            {
                v = fromText(t);
                p = 0;
            }
            else
            {
                continue;
            }
            if (v < 0)
            {
                continue;
            }
            if (p > priority || (p == priority && v > value))
            {
                value = v;
                priority = p;
            }
        }
        return value;
    }

    private static float TextWidth(Text t) => t.PreferredWidth;

    private static float TextHeight(Text t) => t.PreferredHeight;
}
