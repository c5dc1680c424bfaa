using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>The float event of a slider.</summary>
[Serializable]
public sealed class UiSliderEvent : SceneEvent<float>
{
}

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along the
/// slider, or by moves along its axis while selected (a tenth of the range per move, or 1 for
/// whole numbers). The fill rectangle's far anchor and the handle's anchors follow the value.
/// Setting <see cref="Value"/> to a different value raises <see cref="OnValueChanged"/>.
/// </summary>
public class UiSlider : UiSelectable, IDrag
{
    [Stored] private UiRect? _fillRect;
    [Stored] private UiRect? _handleRect;
    [Stored] private SliderDirection _direction = SliderDirection.LeftToRight;
    [Stored] private float _min;
    [Stored] private float _max = 1f;
    [Stored] private bool _wholeNumbers;
    [Stored] private float _value;
    [Stored] private UiSliderEvent _onValueChanged = new();
    private Vector2 _grabOffset;

    /// <summary>Raised with the new value after each change (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UiSliderEvent OnValueChanged => _onValueChanged;

    /// <summary>The rectangle stretched from the start of the track to the value.</summary>
    public UiRect? FillRect
    {
        get => _fillRect != null ? _fillRect : null;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>The knob placed at the value; its parent is the track that pointers are measured on.</summary>
    public UiRect? HandleRect
    {
        get => _handleRect != null ? _handleRect : null;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    public float Min
    {
        get => _min;
        set { _min = value; Set(_value, true); UpdateVisuals(); }
    }

    public float Max
    {
        get => _max;
        set { _max = value; Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>The value, clamped to the range (and rounded for whole numbers).</summary>
    public float Value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, Value);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>0 for horizontal sliders, 1 for vertical ones.</summary>
    public int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Step => _wholeNumbers ? 1f : (_max - _min) * 0.1f;

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Set(_value, false);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerData pointer)
    {
        base.OnPointerDown(pointer);
        if (pointer.Button != PointerButton.Left || !IsActive || !IsInteractable()) return;
        var handle = HandleRect;
        _grabOffset = Vector2.Zero;
        if (handle != null && handle.ContainsScreenPoint(pointer.Position) && handle.ScreenPointToLocalPoint(pointer.Position, null, out var local))
            _grabOffset = local - handle.Rect.center;
        FollowPointer(pointer);
    }

    public virtual void OnDrag(PointerData pointer)
    {
        if (pointer.Button != PointerButton.Left || !IsActive || !IsInteractable()) return;
        FollowPointer(pointer);
    }

    public override void OnMove(MoveData move)
    {
        if (!IsActive || !IsInteractable())
        {
            base.OnMove(move);
            return;
        }
        bool horizontal = Axis == 0;
        switch (move.Direction)
        {
            case MoveDirection.Left when horizontal && FindSelectableOnLeft() == null:
                Set(Value + (Reversed ? Step : -Step), true);
                move.Use();
                break;
            case MoveDirection.Right when horizontal && FindSelectableOnRight() == null:
                Set(Value + (Reversed ? -Step : Step), true);
                move.Use();
                break;
            case MoveDirection.Up when !horizontal && FindSelectableOnUp() == null:
                Set(Value + (Reversed ? -Step : Step), true);
                move.Use();
                break;
            case MoveDirection.Down when !horizontal && FindSelectableOnDown() == null:
                Set(Value + (Reversed ? Step : -Step), true);
                move.Use();
                break;
            default:
                base.OnMove(move);
                break;
        }
    }

    // In automatic mode, moves along the slider change its value instead of leaving it.
    public override UiSelectable? FindSelectableOnLeft() => Navigation.Mode == NavigationMode.Automatic && Axis == 0 ? null : base.FindSelectableOnLeft();
    public override UiSelectable? FindSelectableOnRight() => Navigation.Mode == NavigationMode.Automatic && Axis == 0 ? null : base.FindSelectableOnRight();
    public override UiSelectable? FindSelectableOnUp() => Navigation.Mode == NavigationMode.Automatic && Axis == 1 ? null : base.FindSelectableOnUp();
    public override UiSelectable? FindSelectableOnDown() => Navigation.Mode == NavigationMode.Automatic && Axis == 1 ? null : base.FindSelectableOnDown();

    private void FollowPointer(PointerData pointer)
    {
        var track = Track();
        if (!track.ScreenPointToLocalPoint(pointer.Position, null, out var local)) return;
        var r = track.Rect;
        int axis = Axis;
        float length = r.size[axis];
        if (length <= 0f) return;
        float t = Math.Clamp((local[axis] - _grabOffset[axis] - r.min[axis]) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private UiRect Track()
    {
        var handle = HandleRect;
        if (handle != null && handle.ParentRect is { } handleTrack) return handleTrack;
        var fill = FillRect;
        if (fill != null && fill.ParentRect is { } fillTrack) return fillTrack;
        return UiRect;
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        float shown = Reversed ? 1f - n : n;
        int axis = Axis;
        var fill = FillRect;
        if (fill != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) min[axis] = shown;
            else max[axis] = shown;
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        var handle = HandleRect;
        if (handle != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            min[axis] = max[axis] = shown;
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }
}
