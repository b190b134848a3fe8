using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.UI.Layout;

/// <summary>
/// Places the active children of its object. It moves them only when the layout result changes (a child added,
/// removed, reordered or resized, the group's own size or settings changed, or a rebuild was asked for), so an
/// animation may move a child of a group in between. A disabled group leaves its children where they are.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private List<RectTransform> rectChildren = new();
    private List<ChildPlacement>[] lastApplied = [new(), new()];
    private List<ChildPlacement>[] pending = [new(), new()];
    private bool[] dirty = [true, true];
    private float[] totalMin = new float[2];
    private float[] totalPreferred = new float[2];
    private float[] totalFlexible = new float[2];
    private Padding padding = Padding.None;
    private ChildAlignment childAlignment = ChildAlignment.UpperLeft;

    public Padding Padding { get => padding; set => Set(ref padding, value); }

    public ChildAlignment ChildAlignment { get => childAlignment; set => Set(ref childAlignment, value); }

    /// <summary>The children this group places, in order (filled by the last layout pass).</summary>
    public IReadOnlyList<RectTransform> RectChildren => rectChildren;

    public float MinWidth => totalMin[0];

    public float PreferredWidth => totalPreferred[0];

    public float FlexibleWidth => totalFlexible[0];

    public float MinHeight => totalMin[1];

    public float PreferredHeight => totalPreferred[1];

    public float FlexibleHeight => totalFlexible[1];

    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var child in SceneObject.Children)
        {
            if (LayoutUtility.TakesPartInLayout(child))
            {
                rectChildren.Add(child.Transform);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Makes the next layout pass place every child even if the result did not change.</summary>
    public void SetDirty()
    {
        dirty[0] = true;
        dirty[1] = true;
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnCloned(CloneMap map)
    {
        // The copy measures and places its own children.
        rectChildren = new();
        lastApplied = [new(), new()];
        pending = [new(), new()];
        dirty = [true, true];
        totalMin = (float[])totalMin.Clone();
        totalPreferred = (float[])totalPreferred.Clone();
        totalFlexible = (float[])totalFlexible.Clone();
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => totalMin[axis];

    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];

    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    /// <summary>Where content of the given size (padding excluded) starts along the axis, after alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + padding.Total(axis);
        var available = Transform.Size.Get(axis);
        var surplus = available - required;
        return padding.Start(axis) + surplus * childAlignment.OnAxis(axis);
    }

    /// <summary>Asks for a child's position (its top or left edge) and, when given, its size along the axis.</summary>
    protected void PlaceChild(RectTransform child, int axis, float position, float? size = null) =>
        pending[axis].Add(new ChildPlacement(child, position, size ?? child.Size.Get(axis)));

    /// <summary>Applies the placements asked for since the last call, if they differ from the last ones applied.</summary>
    protected void CommitAxis(int axis)
    {
        var wanted = pending[axis];
        var last = lastApplied[axis];
        if (dirty[axis] || !Same(wanted, last) || SizeDrifted(wanted, axis) || AnchorsDrifted(wanted, axis))
        {
            foreach (var p in wanted)
            {
                Apply(p, axis);
            }
            last.Clear();
            last.AddRange(wanted);
            dirty[axis] = false;
        }
        wanted.Clear();
    }

    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    private static void Apply(ChildPlacement p, int axis)
    {
        var rect = p.Child;
        var size = p.Size;
        rect.AnchorMin = rect.AnchorMin.With(axis, 0);
        rect.AnchorMax = rect.AnchorMax.With(axis, 0);
        rect.SizeDelta = rect.SizeDelta.With(axis, size);
        rect.AnchoredPosition = rect.AnchoredPosition.With(axis, p.Position + size * rect.Pivot.Get(axis));
    }

    private static bool Same(List<ChildPlacement> a, List<ChildPlacement> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }
        return true;
    }

    private static bool SizeDrifted(List<ChildPlacement> wanted, int axis)
    {
        foreach (var p in wanted)
        {
            if (MathF.Abs(p.Child.Size.Get(axis) - p.Size) > 0.001f)
            {
                return true;
            }
        }
        return false;
    }

    private static bool AnchorsDrifted(List<ChildPlacement> wanted, int axis)
    {
        foreach (var p in wanted)
        {
            if (p.Child.AnchorMin.Get(axis) != 0 || p.Child.AnchorMax.Get(axis) != 0)
            {
                return true;
            }
        }
        return false;
    }

    private readonly record struct ChildPlacement(RectTransform Child, float Position, float Size);
}
