using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;

namespace Orbitkin.Content.Demo;

/// <summary>
/// Turns the "Horizontal" and "Vertical" axes (arrow keys, WASD, the stick, the d-pad) into UI
/// moves for the demo screen: one move when an axis is pushed, repeated while it is held. When
/// nothing is selected (a click on empty space), a push selects <see cref="FirstControl"/> again.
/// </summary>
public sealed class UiDemoMoveSender : Behaviour
{
    /// <summary>Seconds (unscaled) before a held direction repeats, and between repeats.</summary>
    public float RepeatDelay = 0.35f;
    public float RepeatInterval = 0.12f;

    /// <summary>Axis travel that counts as a push.</summary>
    public float Threshold = 0.5f;

    public UiSelectable? FirstControl;

    private MoveDirection _held = MoveDirection.None;
    private float _nextRepeat;

    protected internal override void OnFrame()
    {
        var system = UiEventSystem.Current;
        if (system == null || Input.Map == null) return;
        var direction = Direction();
        if (direction == MoveDirection.None)
        {
            _held = MoveDirection.None;
            return;
        }
        float now = Clock.UnscaledTime;
        if (direction == _held && now < _nextRepeat) return;
        _nextRepeat = now + (direction == _held ? RepeatInterval : RepeatDelay);
        _held = direction;

        var selected = system.SelectedObject;
        if (selected == null || !selected.ActiveInHierarchy)
        {
            if (FirstControl != null) FirstControl.Select();
            return;
        }
        UiEvents.Execute(selected, new MoveData(direction));
    }

    private MoveDirection Direction()
    {
        float v = Input.Axis("Vertical"), h = Input.Axis("Horizontal");
        if (v >= Threshold) return MoveDirection.Up;
        if (v <= -Threshold) return MoveDirection.Down;
        if (h >= Threshold) return MoveDirection.Right;
        if (h <= -Threshold) return MoveDirection.Left;
        return MoveDirection.None;
    }
}
