/*
 * Turns pointer presses and drags into a number in a range and draws that number by moving
 * anchors. Input goes from OnPointerDown or OnDrag through SetFromPointer and NormalizedValue into
 * Set, where each change of the value is limited, rounded, stored and announced. UpdateVisuals
 * then reads the value back as a fraction and places fill and handle; it also runs when a rect or
 * the direction is set and on enabling. handleOffset carries the grip point from a press to the
 * drags after it.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;

namespace Zanfaro.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and an optional handle and set by pressing
/// or dragging. Not interactable (and without a handle) it is a plain progress bar.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    private float minValue;
    private float maxValue = 1;
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction = SliderDirection.LeftToRight;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private Vector2 handleOffset;
    private UiEvent<float> valueChanged = new();

    /// <summary>Stretched from the start edge to the value.</summary>
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }

    /// <summary>Moved along its parent to the value.</summary>
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>
    /// A new limit clamps the stored value at once, so order matters: from 0 in 0..1, MinValue = 10
    /// then MaxValue = 20 gives 1, then 10, with two events; the reverse order raises one.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, notify: true); } }

    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, notify: true); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, notify: true); } }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0 (minimum) to 1 (maximum).</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. An inverted range works: from 10
        // to 0, the value 7.5 gives -2.5 / -10 = 0.25.
        get => maxValue == minValue ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0, 1);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public UiEvent<float> ValueChanged => valueChanged;

    private bool IsVertical => direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;

    private bool IsReversed => direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    private int Axis => IsVertical ? 1 : 0;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }
        base.OnPointerDown(eventData);
        // Cleared on each accepted press, so the grip of an earlier drag can't shift a press on
        // the track.
        handleOffset = Vector2.Zero;
        if (handleRect is not null && handleRect.ContainsWorldPoint(eventData.Position))
        {
            // Pressed on the handle: keep the grip point under the pointer instead of jumping.
            handleOffset = handleRect.InverseTransformPoint(eventData.Position) - handleRect.Rect.Center;
        }
        else
        {
            SetFromPointer(eventData.Position);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// The rects are assigned to the fields, so nothing is redrawn here; OnEnable does that. The
    /// copied event has its own list, so listeners added to one slider later don't reach the other.
    /// </summary>
    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        fillRect = map.MapOrNull(fillRect);
        handleRect = map.MapOrNull(handleRect);
        valueChanged = valueChanged.Copy();
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        // The anchors of handle and fill are fractions of their parent, so that parent is the
        // track.
        var track = (handleRect ?? fillRect)?.Parent ?? Transform;
        var local = track.InverseTransformPoint(canvasPoint) - handleOffset;
        var r = track.Rect;
        var length = Axis == 0 ? r.Width : r.Height;
        // A track without length would divide by zero; the value stays as it was.
        if (length <= 0)
        {
            return;
        }
        // With r.X = -100 and width 200, local.X = -50 gives t = 0.25, which RightToLeft turns
        // into 0.75.
        var t = Math.Clamp(((Axis == 0 ? local.X - r.X : local.Y - r.Y)) / length, 0, 1);
        NormalizedValue = IsReversed ? 1 - t : t;
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit exceeds the upper, so an inverted range swaps
        // them.
        var clamped = maxValue >= minValue ? Math.Clamp(v, minValue, maxValue) : Math.Clamp(v, maxValue, minValue);
        if (wholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }
        var changed = clamped != value;
        value = clamped;
        // Redrawn even when the value is unchanged, because a new limit moves its fraction: 5 is
        // half of 0..10 but a quarter of 0..20. Listeners run last and see the finished state.
        UpdateVisuals();
        if (changed && notify)
        {
            valueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (fillRect is not null)
        {
            // Both anchors start from the full rectangle, so a change of direction leaves nothing
            // of the old axis. At n = 0.25, RightToLeft spans X from 0.75 to 1.
            var min = Vector2.Zero;
            var max = Vector2.One;
            var axis = Axis;
            if (IsReversed)
            {
                min = axis == 0 ? min with { X = 1 - n } : min with { Y = 1 - n };
            }
            else
            {
                max = axis == 0 ? max with { X = n } : max with { Y = n };
            }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        // Only the coordinate along the slide axis is written, so the handle keeps its anchors
        // across it.
        if (handleRect is not null)
        {
            var p = IsReversed ? 1 - n : n;
            if (Axis == 0)
            {
                handleRect.AnchorMin = handleRect.AnchorMin with { X = p };
                handleRect.AnchorMax = handleRect.AnchorMax with { X = p };
            }
            else
            {
                handleRect.AnchorMin = handleRect.AnchorMin with { Y = p };
                handleRect.AnchorMax = handleRect.AnchorMax with { Y = p };
            }
        }
    }
}
