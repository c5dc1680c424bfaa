using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>
/// Makes its toggles exclusive: turning one on turns the others off. Unless
/// <see cref="AllowSwitchOff"/>, one stays on: at its first start the first registered toggle is
/// turned on when none is, and the last one on cannot be switched off.
/// </summary>
public sealed class UiToggleGroup : UiBehaviour
{
    [Stored] private bool _allowSwitchOff;
    private readonly List<UiToggle> _toggles = new();

    /// <summary>True lets every toggle of the group be off.</summary>
    public bool AllowSwitchOff
    {
        get => _allowSwitchOff;
        set => _allowSwitchOff = value;
    }

    /// <summary>The toggles registered (enabled with this group), in registration order.</summary>
    public IReadOnlyList<UiToggle> Toggles => _toggles;

    /// <summary>The first toggle that is on, or null.</summary>
    public UiToggle? FirstActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    /// <summary>The toggles that are on.</summary>
    public IEnumerable<UiToggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    /// <summary>Turns every toggle off (allowed only with <see cref="AllowSwitchOff"/>; otherwise the last one stays on).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = _allowSwitchOff;
        _allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            _allowSwitchOff = old;
        }
    }

    /// <summary>A toggle of the group turned on: the others go off.</summary>
    internal void NotifyToggleOn(UiToggle on, bool notify)
    {
        bool old = _allowSwitchOff;
        _allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (t == on || !t.IsOn) continue;
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            _allowSwitchOff = old;
        }
    }

    internal bool AnyOtherOn(UiToggle except) => _toggles.Any(t => t != except && t.IsOn);

    internal void Register(UiToggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(UiToggle toggle) => _toggles.Remove(toggle);

    protected internal override void OnFirstStart()
    {
        if (_allowSwitchOff || _toggles.Count == 0) return;
        var first = FirstActiveToggle;
        if (first == null) _toggles[0].IsOn = true;
        else NotifyToggleOn(first, notify: true);
    }
}
