using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>The bool event of a toggle.</summary>
[Serializable]
public sealed class UiToggleEvent : SceneEvent<bool>
{
}

/// <summary>How a toggle's check mark follows its value.</summary>
public enum ToggleTransition
{
    /// <summary>The check mark switches at once.</summary>
    None,

    /// <summary>The check mark fades in and out over 0.1 s of unscaled time.</summary>
    Fade,
}

/// <summary>
/// An on/off control: a left click or a submit flips <see cref="IsOn"/> and raises
/// <see cref="OnValueChanged"/>; <see cref="Graphic"/> (the check mark) shows while on. In a
/// <see cref="UiToggleGroup"/> turning one on turns the others off, and the last one stays on unless
/// the group allows switching off.
/// </summary>
public class UiToggle : UiSelectable, IPointerClick, ISubmitHandler
{
    /// <summary>Seconds the check mark fades with <see cref="ToggleTransition.Fade"/>.</summary>
    public const float FadeSeconds = 0.1f;

    [Stored] private bool _isOn;
    [Stored] private UiToggleGroup? _group;
    [Stored] private UiGraphic? _graphic;
    [Stored] private ToggleTransition _toggleTransition = ToggleTransition.Fade;
    [Stored] private UiToggleEvent _onValueChanged = new();

    /// <summary>Raised with the new value after each change (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UiToggleEvent OnValueChanged => _onValueChanged;

    /// <summary>The value; setting a different one raises <see cref="OnValueChanged"/> (and may switch other toggles of the group off).</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The check mark shown while on.</summary>
    public UiGraphic? Graphic
    {
        get => _graphic != null ? _graphic : null;
        set
        {
            _graphic = value;
            ShowGraphic(instant: true);
        }
    }

    /// <summary>How the check mark switches.</summary>
    public ToggleTransition ToggleTransition
    {
        get => _toggleTransition;
        set => _toggleTransition = value;
    }

    /// <summary>The group this toggle belongs to, or null.</summary>
    public UiToggleGroup? Group
    {
        get => _group != null ? _group : null;
        set
        {
            var old = Group;
            if (old == value) return;
            if (old != null) old.Unregister(this);
            _group = value;
            if (value != null && IsActive)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this, notify: true);
            }
        }
    }

    /// <summary>Sets the value without raising the event (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerData pointer)
    {
        if (pointer.Button != PointerButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(UiEventData data) => Flip();

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        var group = Group;
        if (group != null)
        {
            group.Register(this);
            if (_isOn) group.NotifyToggleOn(this, notify: false);
        }
        ShowGraphic(instant: true);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        var group = Group;
        if (group != null) group.Unregister(this);
    }

    private void Flip()
    {
        if (!IsActive || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var group = Group;
        bool grouped = group != null && group.IsActive && IsActive;
        // The last toggle of a group that must keep one on stays on.
        if (!value && grouped && !group!.AllowSwitchOff && !group.AnyOtherOn(this)) return;
        _isOn = value;
        if (value && grouped) group!.NotifyToggleOn(this, notify);
        ShowGraphic(instant: _toggleTransition == ToggleTransition.None);
        if (notify) _onValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic(bool instant)
    {
        var g = Graphic;
        if (g == null) return;
        g.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : FadeSeconds);
    }
}
