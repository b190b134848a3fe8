/*
 * Arranges children in cells of one fixed size. The calculate methods turn the child count and the
 * constraint into column and row counts, and report the space these need. The set methods then
 * give children the cell width and finally place them on both axes. In flexible mode the row count
 * is derived from the object's current width, so the width must be settled before the vertical
 * calculation runs.
 */
using System.Numerics;

namespace Zanfaro.Engine.UI.Layout;

/// <summary>
/// The order of the members matters: SetLayoutVertical takes the value modulo 2 as right and
/// divided by 2 as lower.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in equal cells, filling rows (or columns) and wrapping to the next.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private GridCorner startCorner = GridCorner.UpperLeft;
    private GridAxis startAxis = GridAxis.Horizontal;
    private GridConstraint constraint = GridConstraint.Flexible;
    private int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set => Set(ref cellSize, value); }

    public Vector2 Spacing { get => spacing; set => Set(ref spacing, value); }

    public GridCorner StartCorner { get => startCorner; set => Set(ref startCorner, value); }

    /// <summary>Horizontal fills a row before wrapping; vertical fills a column.</summary>
    public GridAxis StartAxis { get => startAxis; set => Set(ref startAxis, value); }

    public GridConstraint Constraint { get => constraint; set => Set(ref constraint, value); }

    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor when rows or columns are derived.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set => Set(ref constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up so that a partly filled column counts, with 0.001 taken off to absorb
                // rounding noise: 7 children in 3 rows give 3 columns, 6 give 2.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children ask for 4 columns, while the minimum
                // stays at one.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Each cell is counted with a gap and the surplus gap is taken off again: 3 columns of 100
        // with spacing 10 need 330 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int minRows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = constraintCount;
                break;
            default:
                // Uses the actual width rather than the preferred column count, so a narrower
                // object reports more rows.
                var columns = FittingCells(Transform.Size.X, 0);
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }
        var minSpace = Padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Widths first, so that what the cells hold can measure its height; positions come with the vertical pass.
        foreach (var child in RectChildren)
        {
            if (MathF.Abs(child.Size.X - cellSize.X) > 0.001f)
            {
                child.SetWidth(cellSize.X);
            }
        }
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        var count = children.Count;
        var size = Transform.Size;
        int cellCountX, cellCountY;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellCountX = constraintCount;
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                // One row is the least, even without children.
                cellCountY = count > cellCountX ? (count + cellCountX - 1) / cellCountX : 1;
                break;
            case GridConstraint.FixedRowCount:
                cellCountY = constraintCount;
                cellCountX = count > cellCountY ? (count + cellCountY - 1) / cellCountY : 1;
                break;
            default:
                cellCountX = FittingCells(size.X, 0);
                cellCountY = FittingCells(size.Y, 1);
                break;
        }
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            // The number of cells filled before wrapping comes from the room or the constraint,
            // while the actual counts are capped by the children present. With room for 5 columns
            // and 3 children, actualX is 3, so alignment works on the occupied block and not on
            // empty cells. The cap also tames the int.MaxValue that FittingCells can return.
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(
            actualX * cellSize.X + (actualX - 1) * spacing.X,
            actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (startAxis == GridAxis.Horizontal)
            {
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }
            // Mirrors the index inside the occupied block for a right-hand corner: with 3 columns,
            // column 0 becomes 2. The fill order stays the same.
            if (cornerX == 1)
            {
                x = actualX - 1 - x;
            }
            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }
            PlaceChild(children[i], 0, start.X + (cellSize.X + spacing.X) * x, cellSize.X);
            PlaceChild(children[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
        // Both axes are committed here because the horizontal pass only sets widths and places
        // nothing.
        CommitAxis(0);
        CommitAxis(1);
    }

    /// <summary>How many cells fit along the axis in the given size (at least 1).</summary>
    private int FittingCells(float size, int axis)
    {
        var step = axis == 0 ? cellSize.X + spacing.X : cellSize.Y + spacing.Y;
        // Cells that take no room along the axis would make the division below meaningless, so the
        // count is unlimited and callers bring it down to the number of children.
        if (step <= 0)
        {
            return int.MaxValue;
        }
        var gap = axis == 0 ? spacing.X : spacing.Y;
        // The gap is added because n cells have only n - 1 gaps: a size of 320 without padding,
        // cells of 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps an exact fit from losing
        // a cell to rounding.
        return Math.Max(1, (int)MathF.Floor((size - Padding.Total(axis) + gap + 0.001f) / step));
    }
}
