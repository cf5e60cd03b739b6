/*
 * Toggles join and leave through their Group setter and report here when they turn on, and the
 * group then turns the others off through isOn, so their listeners run.
 */
using QZ.Engine.Scene;

namespace QZ.Engine.UI;

/// Keeps at most one of its toggles on.
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    /// <summary>
    /// Works whatever AllowSwitchOff says; only clicks check that.
    /// </summary>
    public void SetAllTogglesOff()
    {
        foreach (Toggle t in toggles.ToArray())
        {
            t.isOn = false;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }

        if (toggle.isOn)
        {
            NotifyOn(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyOn(Toggle on)
    {
        // Iterates a copy, since a listener may change the group's membership.
        foreach (Toggle t in toggles.ToArray())
        {
            if (t != on)
            {
                t.isOn = false;
            }
        }
    }
}
