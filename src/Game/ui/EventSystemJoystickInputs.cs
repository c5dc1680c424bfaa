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
                currentAxis = new MoveData(direction);
                if (currentSelected != null) UiEvents.Execute(currentSelected, currentAxis);
                timer = timeBetweenInputs;
            }
        }
        if (timer > 0f) timer -= Clock.UnscaledDelta;
        else timer = 0f;
    }
}
