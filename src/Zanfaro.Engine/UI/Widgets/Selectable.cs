/*
 * Derives one visual state from the interactable switch, canvas groups, pointer and focus flags,
 * and tints a target graphic to match. The event handlers only change a flag and call
 * RefreshState, which computes the state, applies the tint and calls OnStateChanged when the state
 * differs. Update repeats this each frame to pick up changes that raise no event here. The tint is
 * computed from a remembered untinted colour, so repeated refreshes do not build up.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;

namespace Zanfaro.Engine.UI;

/// <summary>
/// The base of interactive widgets: the interactable switch, pointer hover and press tracking, keyboard focus, and
/// the colour tint of a target graphic for each state (normal, highlighted, pressed, selected, disabled).
/// </summary>
public abstract class Selectable : Component, ISelectable, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    /// <summary>
    /// The graphic's colour before tinting; every tint is computed from this, not from the colour
    /// on screen.
    /// </summary>
    private SKColor baseColor;
    /// <summary>
    /// The colour this widget last wrote, null before the first tint. A mismatch with the graphic's
    /// colour shows that something else has changed it.
    /// </summary>
    private SKColor? appliedColor;
    private Graphic? tinted;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            RefreshState();
        }
    }

    /// <summary>The graphic that shows the state tint (the object's own graphic unless set).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool IsSelected { get; private set; }

    public SelectionState CurrentState { get; private set; } = SelectionState.Normal;

    public virtual bool CanSelect => IsActiveAndEnabled && IsInteractable();

    public virtual bool IsTabStop => false;

    protected InputSystem? InputSystem => AttachedToWorld?.GetSystem<InputSystem>();

    /// <summary>
    /// A destroyed widget reports no world, so Select and other users of InputSystem do nothing
    /// rather than look up a system.
    /// </summary>
    private World? AttachedToWorld => IsDestroyed ? null : World;

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.IsInteractable(SceneObject);

    /// <summary>Takes keyboard focus.</summary>
    public void Select() => InputSystem?.SetSelected(SceneObject, SelectReason.Code);

    public virtual void OnSelect(SelectReason reason)
    {
        IsSelected = true;
        RefreshState();
    }

    public virtual void OnDeselect()
    {
        IsSelected = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        IsPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        IsPointerDown = false;
        RefreshState();
    }

    /// <summary>
    /// Looks for a graphic only when none is assigned, so a target set before Awake is kept.
    /// </summary>
    protected internal override void Awake() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    protected internal override void OnEnable() => RefreshState();

    /// <summary>
    /// Sets the state and tint directly instead of computing them, so OnStateChanged is not called
    /// here. Clearing the flags keeps an old hover, press or focus from showing when the widget is
    /// enabled again.
    /// </summary>
    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        IsSelected = false;
        CurrentState = SelectionState.Normal;
        ApplyTint(SelectionState.Normal);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        TargetGraphic = map.MapOrNull(TargetGraphic);
        // Must be mapped along with the target: if it did not match the clone's graphic, ApplyTint
        // would take the already tinted colour as the base and tint it twice.
        tinted = map.MapOrNull(tinted);
        IsPointerDown = false;
        IsPointerInside = false;
        IsSelected = false;
    }

    /// <summary>Canvas groups above can change without telling the widget; keep the look in step.</summary>
    protected internal override void Update() => RefreshState();

    protected void RefreshState()
    {
        // Properties such as Interactable can be set before the widget is attached; there is no
        // scene object to evaluate yet, so the refresh waits.
        if (AttachedTo is null)
        {
            return;
        }
        var state = ComputeState();
        var changed = state != CurrentState;
        CurrentState = state;
        // Applied even when the state is unchanged, so a new Colors value or a recoloured graphic
        // shows at the next refresh.
        ApplyTint(state);
        if (changed)
        {
            OnStateChanged(state);
        }
    }

    protected virtual void OnStateChanged(SelectionState state)
    {
    }

    /// <summary>
    /// The order of the checks is the priority: disabled hides everything, and a press outranks
    /// focus. Moving off the widget with the button held shows Selected or Normal, and moving back
    /// shows Pressed again.
    /// </summary>
    private SelectionState ComputeState()
    {
        if (!IsInteractable())
        {
            return SelectionState.Disabled;
        }
        if (IsPointerDown && IsPointerInside)
        {
            return SelectionState.Pressed;
        }
        if (IsSelected)
        {
            return SelectionState.Selected;
        }
        return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    private void ApplyTint(SelectionState state)
    {
        if (Transition != Transition.ColorTint || TargetGraphic is not { } g)
        {
            return;
        }
        // If other code paints the graphic red between refreshes, its colour no longer equals
        // appliedColor, so red becomes the new base. Otherwise the colour found is this widget's
        // own tint and the stored base stays.
        if (g != tinted || appliedColor != g.Color)
        {
            // Someone else set the graphic's colour (or it is a new graphic): that is the colour to tint.
            tinted = g;
            baseColor = g.Color;
        }
        var color = ColorBlock.Multiply(baseColor, Colors.For(state));
        g.Color = color;
        appliedColor = color;
    }
}
