namespace Kesh.Engine.UI;

/// <summary>Keeps at most one of its toggles on (a choice such as the language); with
/// <see cref="allowSwitchOff"/> false, clicking the one that is on leaves it on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    [Serialized]
    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles) if (t.isOn && t.isActiveAndEnabled) return t;
            return null;
        }
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    /// <summary>A toggle of the group came on: the others go off.</summary>
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.isOn) t.isOn = false;
        }
    }

    /// <summary>Whether a toggle may go off now: only when switching off is allowed or another one is on.</summary>
    internal bool AllowsOff(Toggle t) => allowSwitchOff || toggles.Any(x => !ReferenceEquals(x, t) && x.isOn);

    public void SetAllTogglesOff()
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.isOn = false;
        allowSwitchOff = keep;
    }
}
