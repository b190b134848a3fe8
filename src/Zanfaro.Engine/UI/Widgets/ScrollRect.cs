/*
 * Scrolls a content rectangle by writing its anchored position, from drags, the wheel, normalised
 * positions or its own momentum. UpdateBounds measures content and view in the viewport's local
 * space, and CalculateOffset turns those cached rectangles into the correction that closes a gap
 * at an edge, so the bounds must be fresh before it is called. The drag handlers place the content
 * directly, while LateUpdate estimates velocity during a drag and, once it ends, runs the glide or
 * the spring. LateUpdate also compares the result with the last recorded state to decide whether
 * to raise ValueChanged.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;

namespace Zanfaro.Engine.UI;

public enum MovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging, with inertia and elastic edges, and by the mouse
/// wheel. <see cref="VerticalNormalizedPosition"/> runs from 1 (top) to 0 (bottom).
/// The content should be a direct child of the viewport.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content;
    private RectTransform? viewport;
    /// <summary>
    /// Both rectangles are in the viewport's local space and are only as recent as the last
    /// UpdateBounds call; refresh them before reading.
    /// </summary>
    private Rect viewBounds;
    private Rect contentBounds;
    /// <summary>
    /// The state LateUpdate last recorded. It is compared with the current state to detect a
    /// change, and prevPosition also serves as the starting point for the drag velocity.
    /// </summary>
    private Rect prevViewBounds;
    private Rect prevContentBounds;
    private Vector2 prevPosition;
    /// <summary>
    /// False until LateUpdate has recorded a first state, so that first pass stores a baseline
    /// without raising ValueChanged.
    /// </summary>
    private bool hasPrev;
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from these rather than
    /// adding up steps, so the rubber band is applied once to the whole pull and does not compound.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 velocity;
    private UiEvent<PointerEventData> beginDrag = new();
    private UiEvent<PointerEventData> endDrag = new();
    private UiEvent<Vector2> valueChanged = new();

    public RectTransform? Content { get => content; set => content = value; }

    /// <summary>The visible window (this object's rectangle when not set).</summary>
    public RectTransform Viewport { get => viewport ?? Transform; set => viewport = value; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside its edges.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per unit of wheel movement.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Canvas units per second the content moves on its own (after a flick).</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    /// <summary>
    /// Set only by OnBeginDrag once its checks pass. OnDrag and OnEndDrag do nothing without it,
    /// and LateUpdate neither glides nor springs while it is true.
    /// </summary>
    public bool IsDragging { get; private set; }

    /// <summary>Being dragged, gliding, or springing back inside its edges.</summary>
    public bool IsMoving
    {
        get
        {
            // CalculateOffset reads cached bounds, so they are refreshed first. For unrestricted
            // movement the offset is always zero, leaving only dragging and velocity to decide.
            UpdateBounds();
            return IsDragging || velocity != Vector2.Zero || CalculateOffset(Vector2.Zero) != Vector2.Zero;
        }
    }

    /// <summary>Raised when the user starts dragging the content.</summary>
    public UiEvent<PointerEventData> BeginDrag => beginDrag;

    /// <summary>Raised when the user lets go of the content.</summary>
    public UiEvent<PointerEventData> EndDrag => endDrag;

    /// <summary>Raised with the normalised position after a frame in which the content or its bounds moved.</summary>
    public UiEvent<Vector2> ValueChanged => valueChanged;

    /// <summary>
    /// The content's anchored position with y pointing up: y grows as the content moves up to show what lies
    /// below (the distance scrolled down from the top for top-anchored content).
    /// </summary>
    public Vector2 ContentOffset
    {
        get => content is null ? Vector2.Zero : new Vector2(content.AnchoredPosition.X, -content.AnchoredPosition.Y);
        // Writes the position as given: the axis switches and edge limits are not applied and the
        // velocity is kept. With elastic movement, LateUpdate then springs back a position that
        // lies past an edge.
        set
        {
            if (content is not null)
            {
                content.AnchoredPosition = new Vector2(value.X, -value.Y);
                UpdateBounds();
            }
        }
    }

    /// <summary>0 (left edge shown) to 1 (right edge shown).</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // UpdateBounds widens small content to the view's width, so content that fits has no
            // hidden part to divide by. The answer is then just 0 or 1, depending on which side it
            // has shifted to.
            if (contentBounds.Width <= viewBounds.Width)
            {
                return viewBounds.X > contentBounds.X ? 1 : 0;
            }
            // Not limited to 0 to 1: while content is pulled past an edge the result runs below 0
            // or above 1.
            return (viewBounds.X - contentBounds.X) / (contentBounds.Width - viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>1 (top edge shown) to 0 (bottom edge shown).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (contentBounds.Height <= viewBounds.Height)
            {
                return contentBounds.Bottom > viewBounds.Bottom ? 1 : 0;
            }
            // Y grows downwards here. With content 300 high in a view 100 high, content at the top
            // has its bottom 200 below the view's, giving 200 / 200 = 1; scrolled down by 50 it
            // gives 150 / 200 = 0.75.
            return (contentBounds.Bottom - viewBounds.Bottom) / (contentBounds.Height - viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each call refreshes the bounds itself, so the second axis is measured after the first
        // has moved.
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>Stops any movement on its own (inertia or spring).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Stops a glide as soon as the left button might start a drag, so the content holds still even
    /// if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content is null)
        {
            return;
        }
        // Refreshes the bounds, then stores the pointer in viewport space, so later differences
        // are in the same space as the bounds whatever the viewport's own position or scale.
        UpdateBounds();
        pointerStartLocal = Viewport.InverseTransformPoint(eventData.Position);
        contentStartPosition = content.AnchoredPosition;
        IsDragging = true;
        beginDrag.Invoke(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || eventData.Button != PointerButton.Left || content is null)
        {
            return;
        }
        var local = Viewport.InverseTransformPoint(eventData.Position);
        UpdateBounds();
        var position = contentStartPosition + (local - pointerStartLocal);
        // The cached bounds describe the content where it is now, so the shift passed in is the
        // wanted position minus the current one, not the distance from the drag's start.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        // Brings the wanted position back to the edge. That is the final result for clamped
        // movement; for unrestricted movement the offset is zero and nothing changes.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The offset points back inside, and RubberDelta keeps its sign, so subtracting it
            // moves the content outwards again by a reduced amount. In a view 100 wide, a pull 100
            // past the left edge gives an offset of -100 and a RubberDelta of about -35.5, so the
            // content rests about 35.5 past the edge.
            if (offset.X != 0)
            {
                position.X -= ScrollMotion.RubberDelta(offset.X, viewBounds.Width);
            }
            if (offset.Y != 0)
            {
                position.Y -= ScrollMotion.RubberDelta(offset.Y, viewBounds.Height);
            }
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!IsDragging || eventData.Button != PointerButton.Left)
        {
            return;
        }
        // Velocity is left as LateUpdate last estimated it, which is what lets the content glide
        // on after release.
        IsDragging = false;
        endDrag.Invoke(eventData);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null)
        {
            return;
        }
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // With one axis enabled, the larger wheel component drives it whichever way it points. A
        // delta of (0, 1) on a horizontal-only view becomes (1, 0) and, at a sensitivity of 40,
        // moves the content 40 units in X.
        if (Vertical && !Horizontal)
        {
            delta = new Vector2(0, MathF.Abs(delta.X) > MathF.Abs(delta.Y) ? delta.X : delta.Y);
        }
        else if (Horizontal && !Vertical)
        {
            delta = new Vector2(MathF.Abs(delta.Y) > MathF.Abs(delta.X) ? delta.Y : delta.X, 0);
        }
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped movement is limited here. Elastic content may go past its edge and is
        // pulled back by LateUpdate.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.AnchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Runs in a fixed order: move the content if it is free, or estimate velocity if it is
    /// dragged, then refresh the bounds and report a change. Reporting comes last so that listeners
    /// see the position reached in this frame.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A zero time step is skipped because nothing can move in it, and the velocity estimate
        // below would divide by it.
        if (!IsDragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            // The axes are handled separately, so one can spring back from its edge while the
            // other is still gliding.
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                // Past an elastic edge the spring replaces the glide and starts from its velocity,
                // so a flick that overruns the edge slows and returns without a jump.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    var edge = p + off;
                    p = ScrollMotion.SmoothDamp(p, edge, ref v, Elasticity, dt);
                    // Below 1 unit per second the axis counts as stopped. If it is still half a
                    // unit or more from the edge, the offset remains and the next frame starts the
                    // spring again from rest.
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                        if (MathF.Abs(edge - p) < 0.5f)
                        {
                            // The last fraction of a unit: rest exactly on the edge.
                            p = edge;
                        }
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to the power dt makes the decay independent of frame rate:
                    // at 0.135, a velocity of 1000 falls to 135 after one second, whether in 30
                    // steps or 60. The cut-off below 1 ends a decay that would otherwise go on in
                    // ever smaller steps.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                    p += v * dt;
                }
                else
                {
                    // Without inertia, leftover velocity is dropped, so only the elastic spring
                    // can move the content.
                    v = 0;
                }
                if (axis == 0)
                {
                    velocity.X = v;
                    position.X = p;
                }
                else
                {
                    velocity.Y = v;
                    position.Y = p;
                }
            }
            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        if (IsDragging && Inertia && dt > 0)
        {
            // While the pointer rests, the content equals prevPosition and the new velocity is
            // zero, so holding still before release fades the glide. Blending with weight dt * 10,
            // about 0.17 at 60 frames a second, smooths out uneven pointer steps.
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        UpdateBounds();
        // The bounds are compared as well as the position, so resizing the content or the view
        // also raises the event.
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            if (hasPrev)
            {
                valueChanged.Invoke(NormalizedPosition);
            }
            // Recorded after the event, so a move that a listener makes through this component's
            // setters is part of the stored state and does not raise the event again next frame.
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = content.AnchoredPosition;
            hasPrev = true;
        }
    }

    /// <summary>
    /// Drops the drag and the momentum, so the content does not resume moving when enabled again;
    /// OnDrag and OnEndDrag are then ignored until a new drag begins.
    /// </summary>
    protected internal override void OnDisable()
    {
        IsDragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// Passes the references through the clone map and gives the clone its own event objects.
    /// Clearing hasPrev makes its first LateUpdate record a baseline instead of reporting a change.
    /// </summary>
    protected internal override void OnCloned(CloneMap map)
    {
        content = map.MapOrNull(content);
        viewport = map.MapOrNull(viewport);
        beginDrag = beginDrag.Copy();
        endDrag = endDrag.Copy();
        valueChanged = valueChanged.Copy();
        IsDragging = false;
        hasPrev = false;
    }

    /// <summary>
    /// Writes a position while holding a disabled axis at its current value, then refreshes the
    /// bounds. Dragging, the wheel and LateUpdate all move the content through here, so the axis
    /// switches are enforced in one place.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null)
        {
            return;
        }
        var current = content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }
        if (!Vertical)
        {
            position.Y = current.Y;
        }
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>
    /// Moves one axis so that the given share of the hidden length lies before the view (axis 0) or
    /// below it (axis 1). The axis switches and movement type are not consulted, and values outside
    /// 0 to 1 place the content past its edge.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null)
        {
            return;
        }
        UpdateBounds();
        float delta;
        if (axis == 0)
        {
            var hidden = contentBounds.Width - viewBounds.Width;
            // With the view at 0, 100 wide, and content 300 wide, 200 is hidden; a value of 0.25
            // puts the content's left edge at -50.
            var targetMin = viewBounds.X - value * hidden;
            delta = targetMin - contentBounds.X;
        }
        else
        {
            var hidden = contentBounds.Height - viewBounds.Height;
            var targetBottom = viewBounds.Bottom + value * hidden;
            delta = targetBottom - contentBounds.Bottom;
        }
        // Differences up to 0.01 are ignored, so writing back the current value neither nudges the
        // content nor stops its glide. A real move clears the velocity of this axis only.
        if (MathF.Abs(delta) > 0.01f)
        {
            var p = content.AnchoredPosition;
            content.AnchoredPosition = axis == 0 ? p with { X = p.X + delta } : p with { Y = p.Y + delta };
            velocity = axis == 0 ? velocity with { X = 0 } : velocity with { Y = 0 };
            UpdateBounds();
        }
    }

    /// <summary>Where the content and the view lie in the viewport's local space; the content counts as at least view-sized.</summary>
    private void UpdateBounds()
    {
        var view = Viewport;
        viewBounds = view.Rect;
        if (content is null)
        {
            contentBounds = default;
            return;
        }
        // Converting all corners and taking their extremes gives an upright box even when the
        // content is scaled or rotated relative to the viewport.
        var corners = content.GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var local = view.InverseTransformPoint(c);
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        var size = max - min;
        // Content smaller than the view is padded to its size, split by the pivot so the padded
        // box keeps the content's alignment. With 40 to spare, a pivot of 0.5 adds 20 on each
        // side, while a pivot of 0 adds all 40 after it.
        var excess = viewBounds.Size - size;
        if (excess.X > 0)
        {
            min.X -= excess.X * content.Pivot.X;
            size.X += excess.X;
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * content.Pivot.Y;
            size.Y += excess.Y;
        }
        contentBounds = new Rect(min, size);
    }

    /// <summary>The move that would bring the content (shifted by <paramref name="delta"/>) back inside its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }
        if (Horizontal)
        {
            var min = contentBounds.X + delta.X;
            var max = contentBounds.Right + delta.X;
            var minOffset = viewBounds.X - min;
            var maxOffset = viewBounds.Right - max;
            // A negative minOffset means a gap before the content, a positive maxOffset a gap
            // after it. With the view at 0 to 100 and content at 0 to 300, a shift of 30 puts the
            // left edge at 30 and returns -30. The 0.001 margin keeps rounding errors from
            // counting as a gap.
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }
        if (Vertical)
        {
            var min = contentBounds.Y + delta.Y;
            var max = contentBounds.Bottom + delta.Y;
            var minOffset = viewBounds.Y - min;
            var maxOffset = viewBounds.Bottom - max;
            if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
        }
        return offset;
    }
}
