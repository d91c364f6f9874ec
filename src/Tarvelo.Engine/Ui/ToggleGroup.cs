/*
 * Keeps the list of enabled toggles, which add and remove themselves, and switches the others off
 * when one reports itself on. Toggle.Set asks IsOnlyOneOn before it switches off.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    [SerializeField] private bool mAllowSwitchOff;

    private readonly List<Toggle> mToggles = new();

    public bool allowSwitchOff { get => mAllowSwitchOff; set => mAllowSwitchOff = value; }

    /// <summary>
    /// Filters the live list lazily; copy the result before a loop that may enable or disable
    /// toggles.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => mToggles.Where(t => t.isOn);

    public bool AnyTogglesOn() => mToggles.Exists(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = mAllowSwitchOff;
        // Lifted for the loop, as the last toggle on would otherwise refuse.
        mAllowSwitchOff = true;
        foreach (var t in mToggles.ToArray()) t.Set(false, sendCallback);
        mAllowSwitchOff = keep;
    }

    internal void RegisterToggle(Toggle t)
    {
        if (!mToggles.Contains(t)) mToggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => mToggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t) => t.isOn && mToggles.Count(x => x.isOn) == 1;

    internal void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        var keep = mAllowSwitchOff;
        mAllowSwitchOff = true;
        // Loops over a copy, since callbacks may change the list.
        foreach (var t in mToggles.ToArray())
            if (t != on) t.Set(false, sendCallback);
        mAllowSwitchOff = keep;
    }
}
