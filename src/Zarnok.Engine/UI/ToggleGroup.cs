namespace Zarnok.Engine;

/// <summary>Toggles of which at most one is on (tabs, exclusive choices); with <see cref="allowSwitchOff"/> false one stays on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    public bool allowSwitchOff;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    /// <summary>Turns the others off when <paramref name="on"/> was switched on.</summary>
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t != on && t.isOn)
            {
                t.isOn = false;
            }
        }
    }

    /// <summary>Whether <paramref name="t"/> may be switched off by a click.</summary>
    internal bool MaySwitchOff(Toggle t) => allowSwitchOff || toggles.Any(o => o != t && o.isOn);

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    public Toggle? ActiveToggle() => toggles.FirstOrDefault(t => t.isOn);
}
