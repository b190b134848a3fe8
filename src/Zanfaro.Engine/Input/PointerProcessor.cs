/*
 * Keeps one PointerEventData per button and is driven by InputSystem: each frame BeginFrame clears
 * the per-frame sets, RefreshHover re-reads the hit, then queued events arrive as Move, Press,
 * Release and Scroll. Press and Release move the pointer first if their position is new, because
 * they take their target from Hovered. Press fixes the press, click and drag targets, Move turns a
 * held press into a drag, and Release ends it with up, click, drop and end-drag events.
 * UpdateHover also notes when and how the current press taker arrived, which TooQuickForNewcomer
 * compares with the last press taken.
 */
using System.Numerics;
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Input;

/// <summary>
/// Turns raw pointer events into hover, press, click, drag and scroll events on components. A control that came
/// under a still pointer because of an earlier press (it appeared, or what covered it went) does not take a press
/// that follows too quickly to have been aimed at it: the second press of a double click on a button that swaps
/// with another lands on nothing.
/// </summary>
internal sealed class PointerProcessor
{
    private static readonly PointerButton[] Buttons = Enum.GetValues<PointerButton>();

    private readonly InputSystem input;
    private readonly Dictionary<PointerButton, PointerEventData> data = new();
    /// <summary>
    /// Object the last press was counted on, per button; only a press on the same object can raise
    /// the click count.
    /// </summary>
    private readonly Dictionary<PointerButton, SceneObject?> lastPress = new();
    private readonly Dictionary<PointerButton, SceneObject?> clickTargets = new();
    private readonly HashSet<PointerButton> held = new();
    private readonly HashSet<PointerButton> pressedThisFrame = new();
    private readonly HashSet<PointerButton> releasedThisFrame = new();
    /// <summary>
    /// Time of the last press that was not held back; a held-back press leaves it alone and so does
    /// not prolong the wait.
    /// </summary>
    private readonly Dictionary<PointerButton, double> lastTakenPress = new();
    /// <summary>
    /// Nearest click handler, or else down handler, under the pointer; the two fields below
    /// describe its arrival and change only when it does.
    /// </summary>
    private SceneObject? takerUnderPointer;
    private double takerSince;
    private bool takerCameUnderStillPointer;

    public PointerProcessor(InputSystem input)
    {
        this.input = input;
        foreach (var b in Buttons)
        {
            data[b] = new PointerEventData(input, b);
        }
    }

    public bool HasPosition { get; private set; }

    public Vector2 Position { get; private set; }

    public SceneObject? Hovered { get; private set; }

    public PointerEventData Data(PointerButton button) => data[button];

    public bool IsHeld(PointerButton button) => held.Contains(button);

    public bool WasPressedThisFrame(PointerButton button) => pressedThisFrame.Contains(button);

    public bool WasReleasedThisFrame(PointerButton button) => releasedThisFrame.Contains(button);

    public void BeginFrame()
    {
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
    }

    /// <summary>Re-reads what is under a still pointer (objects may have moved or appeared).</summary>
    public void RefreshHover()
    {
        if (HasPosition)
        {
            UpdateHover(Raycast(Position), pointerMoved: false);
        }
    }

    public void Move(Vector2 position)
    {
        // The first position has nothing to be compared with, so it counts as a move but with a
        // zero delta.
        var moved = !HasPosition || position != Position;
        var delta = HasPosition ? position - Position : Vector2.Zero;
        Position = position;
        HasPosition = true;
        foreach (var d in data.Values)
        {
            d.Position = position;
            d.Delta = delta;
            d.ResetUsed();
        }
        UpdateHover(Raycast(position), moved);
        foreach (var b in Buttons)
        {
            if (held.Contains(b))
            {
                ProcessDrag(data[b]);
            }
        }
    }

    public void Press(Vector2 position, PointerButton button)
    {
        if (!HasPosition || position != Position)
        {
            Move(position);
        }
        else
        {
            // the handlers of earlier events of this frame may have changed what is under the pointer
            RefreshHover();
        }
        if (held.Contains(button))
        {
            // A press without a release in between: finish the old one first.
            Release(position, button);
        }
        var d = data[button];
        var now = input.World?.Time.UnscaledTime ?? 0;
        // A press held back goes on with a null hit: no component receives it and a left press
        // clears the focus, yet the button still counts as held and pressed.
        var tooQuick = TooQuickForNewcomer(button, now);
        var hit = tooQuick ? null : Hovered;
        if (!tooQuick)
        {
            lastTakenPress[button] = now;
        }
        d.ResetUsed();
        d.Delta = Vector2.Zero;
        d.EligibleForClick = true;
        d.IsDragging = false;
        d.RawPointerPress = hit;
        d.PointerCurrentRaycast = hit;

        if (button == PointerButton.Left)
        {
            input.SetSelected(FindSelectable(hit), SelectReason.Pointer);
        }

        var clickCandidate = EventDispatch.FindHandler<IPointerClickHandler>(hit);
        var downTarget = EventDispatch.FindHandler<IPointerDownHandler>(hit);
        // The two can differ: for a down handler inside a clickable parent, the child gets down
        // and up while the parent gets the click.
        var pressed = downTarget ?? clickCandidate;
        var counted = clickCandidate ?? pressed;
        // Must be computed before PressPosition is overwritten below. With a threshold of 10, an
        // offset of (6, 8) gives 36 + 64 = 100, which is still near.
        var near = (position - d.PressPosition).LengthSquared() <= MathF.Max(input.DragThreshold, 4) * MathF.Max(input.DragThreshold, 4);
        // ClickTime is set on each press, so the gap runs from the previous press: with 0.3
        // seconds, presses at 1.0, 1.2 and 1.4 count 1, 2 and 3.
        if (counted is not null && counted == lastPress.GetValueOrDefault(button) && near && now - d.ClickTime < input.MultiClickSeconds)
        {
            d.ClickCount++;
        }
        else
        {
            d.ClickCount = 1;
        }
        d.ClickTime = now;
        d.PressPosition = position;
        lastPress[button] = counted;
        d.PointerPress = pressed;
        EventDispatch.Execute<IPointerDownHandler>(downTarget, h => h.OnPointerDown(d));
        clickTargets[button] = clickCandidate;
        // Searched after OnPointerDown has run, so an object that deactivated itself there is
        // passed over.
        d.PointerDrag = EventDispatch.FindHandler<IDragHandler>(hit);
        EventDispatch.Execute<IInitializePotentialDragHandler>(d.PointerDrag, h => h.OnInitializePotentialDrag(d));
        held.Add(button);
        pressedThisFrame.Add(button);
    }

    public void Release(Vector2 position, PointerButton button)
    {
        if (!HasPosition || position != Position)
        {
            Move(position);
        }
        releasedThisFrame.Add(button);
        // A release without a recorded press shows in WasReleasedThisFrame but sends no up, click
        // or drag events.
        if (!held.Remove(button))
        {
            return;
        }
        var d = data[button];
        var hit = Hovered;
        d.ResetUsed();
        EventDispatch.Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
        // A click: released over the same click handler that was under the press, without a drag in between.
        var pressedClickTarget = clickTargets.GetValueOrDefault(button);
        // The handler under the release is searched after OnPointerUp, so an object that
        // deactivates itself there gets no click.
        if (pressedClickTarget is not null && d.EligibleForClick
            && pressedClickTarget == EventDispatch.FindHandler<IPointerClickHandler>(hit))
        {
            EventDispatch.Execute<IPointerClickHandler>(pressedClickTarget, h => h.OnPointerClick(d));
        }
        if (d.IsDragging)
        {
            // Drop comes before end-drag and before the reset below, so its handler can still read
            // PointerDrag.
            EventDispatch.ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(d));
            EventDispatch.Execute<IEndDragHandler>(d.PointerDrag, h => h.OnEndDrag(d));
        }
        // PressPosition, ClickTime and ClickCount are kept, since the next press needs them to
        // recognise a double click.
        d.EligibleForClick = false;
        d.IsDragging = false;
        d.PointerDrag = null;
        d.RawPointerPress = null;
        clickTargets[button] = null;
        d.PointerPress = null;
    }

    public void Scroll(Vector2 delta)
    {
        // The wheel has no data of its own and borrows the left button's; ScrollDelta is zeroed
        // afterwards so later events do not carry it.
        var d = data[PointerButton.Left];
        d.ResetUsed();
        d.ScrollDelta = delta;
        var hit = HasPosition ? Raycast(Position) : null;
        d.PointerCurrentRaycast = hit;
        EventDispatch.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(d));
        d.ScrollDelta = Vector2.Zero;
    }

    private void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag is null)
        {
            return;
        }
        if (!d.IsDragging)
        {
            var threshold = Math.Max(0, input.DragThreshold);
            // Reaching the threshold exactly starts the drag; at 0, any move does, as 0 < 0 is
            // false.
            if ((d.Position - d.PressPosition).LengthSquared() < threshold * threshold)
            {
                return;
            }
            d.IsDragging = true;
            d.EligibleForClick = false;
            // Makes the next press count as 1, so a press after a drag is no double click.
            lastPress[d.Button] = null;
            EventDispatch.Execute<IBeginDragHandler>(d.PointerDrag, h => h.OnBeginDrag(d));
            // An object that is both pressed and dragged keeps its press and gets OnPointerUp at
            // the release.
            if (d.PointerPress is not null && d.PointerPress != d.PointerDrag)
            {
                // The press turned into a drag of something else: the pressed object lets go now.
                EventDispatch.Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
                d.PointerPress = null;
            }
        }
        EventDispatch.Execute<IDragHandler>(d.PointerDrag, h => h.OnDrag(d));
    }

    /// <summary>
    /// Whether the control under the pointer came there, without the pointer moving, after the last press that took
    /// effect and within the multi-click time of it, and this press follows its coming within that time too.
    /// </summary>
    public bool IsPressHeldBack(PointerButton button) => TooQuickForNewcomer(button, input.World?.Time.UnscaledTime ?? 0);

    private bool TooQuickForNewcomer(PointerButton button, double now)
    {
        if (takerUnderPointer is null || !takerCameUnderStillPointer || !lastTakenPress.TryGetValue(button, out var earlier))
        {
            return false;
        }
        var window = input.MultiClickSeconds;
        // With a 0.3 window, a press at 2.0 and a newcomer at 2.02 hold back a press at 2.2 (0.18
        // after it) but not one at 2.35 (0.33).
        return takerSince >= earlier && takerSince - earlier < window && now - takerSince < window;
    }

    private void UpdateHover(SceneObject? hit, bool pointerMoved)
    {
        var taker = EventDispatch.FindHandler<IPointerClickHandler>(hit) ?? EventDispatch.FindHandler<IPointerDownHandler>(hit);
        // Moving between parts of the same control keeps its arrival time, because both parts lead
        // up to the same taker.
        if (taker != takerUnderPointer)
        {
            takerUnderPointer = taker;
            takerSince = input.World?.Time.UnscaledTime ?? 0;
            takerCameUnderStillPointer = !pointerMoved;
        }
        // Done before the early return, since a held-back press may have nulled this while Hovered
        // stayed the same.
        foreach (var d in data.Values)
        {
            d.PointerCurrentRaycast = hit;
        }
        var old = Hovered;
        if (old == hit)
        {
            return;
        }
        Hovered = hit;
        var primary = data[PointerButton.Left];
        // Shared ancestors get neither event: going from A/B/C to A/D, C and B exit, then D
        // enters.
        var common = CommonAncestor(old, hit);
        for (var o = old; o is not null && o != common; o = o.Parent)
        {
            EventDispatch.Execute<IPointerExitHandler>(o, h => h.OnPointerExit(primary));
        }
        // Switched between the two loops, so exit handlers still read the old PointerEnter and
        // enter handlers the new one.
        foreach (var d in data.Values)
        {
            d.PointerEnter = hit;
        }
        for (var o = hit; o is not null && o != common; o = o.Parent)
        {
            EventDispatch.Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(primary));
        }
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        var ancestorsOfA = new HashSet<SceneObject>();
        for (var o = a; o is not null; o = o.Parent)
        {
            ancestorsOfA.Add(o);
        }
        for (var o = b; o is not null; o = o.Parent)
        {
            if (ancestorsOfA.Contains(o))
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>
    /// The nearest live selectable decides alone: if it cannot take focus now, the result is null
    /// and no ancestor is tried.
    /// </summary>
    private static SceneObject? FindSelectable(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is ISelectable s && c.IsActiveAndEnabled)
                {
                    return s.CanSelect ? o : null;
                }
            }
        }
        return null;
    }

    private SceneObject? Raycast(Vector2 point)
    {
        var world = input.World;
        if (world is null)
        {
            return null;
        }
        var hits = GraphicRaycaster.RaycastAll(world, point);
        return hits.Count > 0 ? hits[0].Object : null;
    }
}
