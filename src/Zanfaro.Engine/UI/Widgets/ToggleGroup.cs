/*
 * Holds the toggles that registered themselves and, when one reports through NotifyOn that it went
 * on, turns the others off.
 */
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.UI;

/// <summary>Keeps at most one of its toggles on; without <see cref="AllowSwitchOff"/> a click cannot turn the last one off.</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray())
        {
            t.IsOn = false;
        }
    }

    internal bool IsMember(Toggle toggle) => toggles.Contains(toggle);

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyOn(Toggle toggle)
    {
        // Loops over a copy, because listeners of IsOn may enable or disable toggles, and a list
        // changed during the loop would make it throw.
        foreach (var other in toggles.ToArray())
        {
            if (other != toggle)
            {
                other.IsOn = false;
            }
        }
    }

    /// <summary>
    /// Gives the clone its own empty list; toggles register themselves in OnEnable.
    /// </summary>
    protected internal override void OnCloned(CloneMap map) => toggles = new();
}
