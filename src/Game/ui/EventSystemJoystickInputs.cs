using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>
/// Turns the "Vertical" and "Horizontal" axes (stick, d-pad, arrows) into UI moves: one at once, then
/// one each time <see cref="timeBetweenInputs"/> has run down while held. Vertical wins on diagonals.
/// </summary>
public class EventSystemJoystickInputs : Behaviour
{
    public float timeBetweenInputs = 0.15f;
    [NotStored] public float timer;
    [NotStored] public SceneObject? currentSelected;
    [NotStored] public MoveData? currentAxis;

    // One move record a direction, sent again each time: a held stick sends a move every 0.15 s.
    private readonly MoveData?[] _moves = new MoveData?[4];

    protected internal override void OnFrame()
    {
        if (timer == 0f)
        {
            var system = UiEventSystem.Current;
            currentSelected = system.OrNull()?.SelectedObject;
            float v = Input.Axis("Vertical"), h = Input.Axis("Horizontal");
            var direction = v > 0f ? MoveDirection.Up
                : v < 0f ? MoveDirection.Down
                : h > 0f ? MoveDirection.Right
                : h < 0f ? MoveDirection.Left
                : MoveDirection.None;
            if (direction != MoveDirection.None)
            {
                currentAxis = _moves[(int)direction] ??= new MoveData(direction);
                currentAxis.Reset();
                if (currentSelected != null) UiEvents.Execute(currentSelected, currentAxis);
                timer = timeBetweenInputs;
            }
        }
        if (timer > 0f) timer -= Clock.UnscaledDelta;
        else timer = 0f;
    }
}
