/*
 * Computes and applies a one-dimensional stack of children. CalcAlongAxis adds up sizes along the
 * stacking axis and takes the largest across it, then stores the totals for the group.
 * SetChildrenAlongAxis reads these totals back to decide how far children shrink towards their
 * minimum or share spare room, so each axis must be calculated before it is set. Both rely on
 * ChildSizes, which keeps the measuring and the placing consistent.
 */
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.UI.Layout;

/// <summary>Lays children out in a row or a column with spacing, sharing out spare room by flexible size.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childForceExpandWidth = true;
    private bool childForceExpandHeight = true;
    private bool childControlWidth = true;
    private bool childControlHeight = true;
    private bool reverseArrangement;

    /// <summary>Canvas units between neighbouring children.</summary>
    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    /// <summary>Children count as flexible (at least 1) along the width, so spare width is shared out.</summary>
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => Set(ref childForceExpandWidth, value); }

    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => Set(ref childForceExpandHeight, value); }

    /// <summary>The group sets the children's widths (from their min/preferred/flexible sizes); otherwise it only moves them.</summary>
    public bool ChildControlWidth { get => childControlWidth; set => Set(ref childControlWidth, value); }

    public bool ChildControlHeight { get => childControlHeight; set => Set(ref childControlHeight, value); }

    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement { get => reverseArrangement; set => Set(ref reverseArrangement, value); }

    /// <summary>
    /// Tells which axis children are stacked along; the other axis is handled as the cross axis.
    /// </summary>
    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void CalcAlongAxis(int axis)
    {
        var combinedPadding = Padding.Total(axis);
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True for the cross axis: width in a column, height in a row.
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var children = RectChildren;
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            if (alongOtherAxis)
            {
                // Across the stack the largest child decides, with the padding added to each
                // candidate.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after each child, so the last one is removed. Padding 10, minimums
        // 50 and 30 and spacing 5 give 10 + 55 + 35 - 5 = 95. An empty group keeps just its
        // padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = Transform.Size.Get(axis);
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var alignment = ChildAlignment.OnAxis(axis);
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var children = Ordered();
        if (alongOtherAxis)
        {
            var innerSize = size - Padding.Total(axis);
            foreach (var child in children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                // A flexible child may fill the inner size, an inflexible one stops at its
                // preferred size, and neither goes below its minimum. With 180 inside, minimum 20
                // and preferred 100, the result is 180 or 100. A minimum above the inner size
                // overflows the group.
                var required = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    PlaceChild(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size and is aligned within the room it was allotted:
                    // 60 in 100 with centre alignment shifts by 20.
                    var offsetInCell = (required - child.Size.Get(axis)) * alignment;
                    PlaceChild(child, axis, start + offsetInCell);
                }
            }
        }
        else
        {
            var pos = Padding.Start(axis);
            var multiplier = 0f;
            var totalPreferred = GetTotalPreferredSize(axis);
            var totalFlexible = GetTotalFlexibleSize(axis);
            var totalMin = GetTotalMinSize(axis);
            var surplus = size - totalPreferred;
            if (surplus > 0)
            {
                // With nobody to take the surplus, the whole block is aligned instead. The padding
                // is subtracted because GetStartOffset gets the size of the content alone.
                if (totalFlexible == 0)
                {
                    pos = GetStartOffset(axis, totalPreferred - Padding.Total(axis));
                }
                else if (totalFlexible > 0)
                {
                    // Spare room per unit of flexible size: a surplus of 60 over a total of 3
                    // gives 20 for each unit.
                    multiplier = surplus / totalFlexible;
                }
            }
            // How far the group has grown from its minimum to its preferred size: 150 between 100
            // and 200 gives 0.5, so each child gets half of its own range. Below the minimum it
            // stays 0 and the children overflow. Equal totals are handled apart to avoid dividing
            // by zero.
            var minMaxLerp = totalMin != totalPreferred
                ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f)
                : 0f;
            foreach (var child in children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                var childSize = min + (preferred - min) * minMaxLerp + flexible * multiplier;
                if (controlSize)
                {
                    PlaceChild(child, axis, pos, childSize);
                }
                else
                {
                    var offsetInCell = (childSize - child.Size.Get(axis)) * alignment;
                    PlaceChild(child, axis, pos + offsetInCell);
                }
                // Advances by the allotted size, not the child's own, so children that are only
                // moved still keep their share of the room.
                pos += childSize + spacing;
            }
        }
        CommitAxis(axis);
    }

    /// <summary>
    /// Reversal affects placement only; the totals do not depend on the order.
    /// </summary>
    private IEnumerable<RectTransform> Ordered() => reverseArrangement ? RectChildren.Reverse() : RectChildren;

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float min, preferred, flexible;
        if (controlSize)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // A child whose size is not controlled reports its current size as both minimum and
            // preferred, so its share cannot shrink.
            min = child.Size.Get(axis);
            preferred = min;
            flexible = 0;
        }
        // Applies to uncontrolled children too: their allotted room grows while their own size
        // stays.
        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1);
        }
        return (min, preferred, flexible);
    }
}
