/*
 * Keeps the list of enabled toggles that share a choice and switches the others off when one goes
 * on. The rule that one must stay on is enforced in Toggle.Set, which reads AllowSwitchOff and
 * AnyOtherOn.
 */
namespace Engine;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns the others off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // copy: turning a toggle off may change the group
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }

    internal bool AnyOtherOn(Toggle self)
    {
        foreach (var t in _toggles) if (t != self && t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        // The copy is made when enumeration starts, and IsOn is tested as each toggle is reached.
        foreach (var t in _toggles.ToArray()) if (t.IsOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        // First means first registered, which follows the order of enabling.
        foreach (var t in _toggles) if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // With switching off disallowed, the last toggle on would refuse to go off, so the rule is
        // lifted for the loop and put back even if a listener's error escapes.
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { AllowSwitchOff = old; }
    }
}
