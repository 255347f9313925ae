using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// Makes its toggles exclusive: turning one on turns the others off (they report false before
/// the new one reports true). Unless <see cref="allowSwitchOff"/> is set, the toggle that is on
/// cannot be turned off directly, only by turning another one on. A group never turns a toggle
/// on by itself. A disabled group leaves its toggles independent.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;

    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal bool Rules => Enabled && !IsDestroyed;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    public bool AnyTogglesOn()
    {
        foreach (Toggle t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (Toggle t in _toggles)
            if (t.IsOn) return t;
        return null;
    }

    internal bool OthersOn(Toggle except)
    {
        foreach (Toggle t in _toggles)
            if (t != except && t.IsOn) return true;
        return false;
    }

    internal void TurnOffOthers(Toggle except, bool notify)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != except && _toggles[i].IsOn) _toggles[i].SetFromGroup(false, notify);
    }

    /// <summary>Turns every toggle off, even without <see cref="allowSwitchOff"/>.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) _toggles[i].SetFromGroup(false, notify);
    }

    protected internal override void OnDestroy()
    {
        foreach (Toggle t in _toggles.ToArray()) t.Group = null;
    }
}
