/*
 * Keeps an on/off state and shows it through a graphic. Clicks and submits go through Flip, which
 * applies the rules for users, while code sets IsOn directly; both end in Set, which stores the
 * state, lets the group turn others off, updates the graphic and raises the event. OnEnable puts
 * the toggle on its group's list and OnDisable takes it off.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;

namespace Zanfaro.Engine.UI;

/// <summary>An on/off switch; its check graphic shows while it is on. In a group at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private Graphic? graphic;
    private ToggleGroup? group;
    private UiEvent<bool> valueChanged = new();

    /// <summary>Shown while on (the check mark); shown or hidden as the state says from the moment it is set.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    public UiEvent<bool> ValueChanged => valueChanged;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            // A disabled toggle joins later, in OnEnable. One that joins here while on wins: the
            // others are turned off.
            if (group is not null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn)
                {
                    group.NotifyOn(this);
                }
            }
        }
    }

    /// <summary>
    /// Silences this toggle's event only; toggles that the group turns off still raise theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit() => Flip();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        Graphic = map.MapOrNull(Graphic);
        // Assigned to the field, so the clone doesn't register here; OnEnable does that.
        group = map.MapOrNull(group);
        valueChanged = valueChanged.Copy();
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // Binds clicks and submits only; IsOn = false from code still turns the last one off.
        if (isOn && group is { AllowSwitchOff: false } && group.IsMember(this))
        {
            return;
        }
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }
        // Stored before the group is told, so listeners of the toggles turned off already see this
        // one on; their events come before its own.
        isOn = value;
        if (isOn && group is not null && IsActiveAndEnabled)
        {
            group.NotifyOn(this);
        }
        ShowGraphic();
        if (notify)
        {
            valueChanged.Invoke(isOn);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = isOn;
        }
    }
}
