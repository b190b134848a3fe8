using System.Numerics;

namespace Zanfaro.Engine.Core;

/// <summary>
/// The rectangle of a scene object inside its parent's rectangle. Screen coordinates: x grows right, y grows down,
/// anchor (0, 0) is the parent's top-left corner. A local space has its origin at the object's pivot.
/// </summary>
public sealed class RectTransform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector3 localScale = Vector3.One;
    private Vector3 localEulerAngles;

    internal RectTransform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public RectTransform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Bumped on every change of this transform; drawing caches compare it.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>The size beyond the span of the anchors (equal to the size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    public Vector3 LocalScale { get => localScale; set => Set(ref localScale, value); }

    /// <summary>Degrees: y turns the object about the vertical axis (drawn in perspective), z about the screen normal.</summary>
    public Vector3 LocalEulerAngles { get => localEulerAngles; set => Set(ref localEulerAngles, value); }

    public float RotationZ { get => localEulerAngles.Z; set => LocalEulerAngles = localEulerAngles with { Z = value }; }

    public Vector2 ParentSize => Parent?.Size ?? SceneObject.World.CanvasSize;

    private Vector2 ParentRectMin => Parent is { } p ? p.Rect.Position : Vector2.Zero;

    public Vector2 Size => (anchorMax - anchorMin) * ParentSize + sizeDelta;

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>The pivot's position in the parent's local space (canvas space for a root object).</summary>
    public Vector2 LocalPosition
    {
        get => ParentRectMin + AnchorReference() + anchoredPosition;
        set => AnchoredPosition = value - ParentRectMin - AnchorReference();
    }

    private Vector2 AnchorReference()
    {
        var blend = new Vector2(
            anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X,
            anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y);
        return blend * ParentSize;
    }

    /// <summary>Maps this object's local space to its parent's. The y turn is flattened to a horizontal squeeze.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var turn = MathF.Cos(localEulerAngles.Y * MathF.PI / 180f);
            return Matrix3x2.CreateScale(localScale.X * turn, localScale.Y)
                * Matrix3x2.CreateRotation(-localEulerAngles.Z * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(LocalPosition);
        }
    }

    /// <summary>Maps local space to canvas space.</summary>
    public Matrix3x2 LocalToWorld => Parent is { } p ? LocalMatrix * p.LocalToWorld : LocalMatrix;

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inverse) ? inverse : new Matrix3x2();

    /// <summary>The pivot's position in canvas space.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set
        {
            var parentInverse = Parent?.WorldToLocal ?? Matrix3x2.Identity;
            LocalPosition = Vector2.Transform(value, parentInverse);
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(InverseTransformPoint(world));

    /// <summary>The four corners in canvas space: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Vector2.Transform(new Vector2(r.X, r.Y), m),
            Vector2.Transform(new Vector2(r.Right, r.Y), m),
            Vector2.Transform(new Vector2(r.Right, r.Bottom), m),
            Vector2.Transform(new Vector2(r.X, r.Bottom), m),
        ];
    }

    /// <summary>Sets the size keeping the anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (anchorMax - anchorMin) * ParentSize;

    public void SetWidth(float width) => SetSize(new Vector2(width, Size.Y));

    public void SetHeight(float height) => SetSize(new Vector2(Size.X, height));

    /// <summary>Fills the parent with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        Changed();
    }

    /// <summary>Anchors to one point of the parent (0..1 each way) with the given pivot, position and size.</summary>
    public void Place(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 size)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint;
        anchoredPosition = position;
        sizeDelta = size;
        Changed();
    }

    internal void CopyFrom(RectTransform other)
    {
        anchorMin = other.anchorMin;
        anchorMax = other.anchorMax;
        pivot = other.pivot;
        anchoredPosition = other.anchoredPosition;
        sizeDelta = other.sizeDelta;
        localScale = other.localScale;
        localEulerAngles = other.localEulerAngles;
        Changed();
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            Changed();
        }
    }

    private void Changed() => Version++;
}
