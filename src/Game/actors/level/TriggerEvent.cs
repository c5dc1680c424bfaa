using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Actors;

/// <summary>Raises <see cref="onActivated"/> each time it becomes enabled and <see cref="onDeactivated"/> each time it is disabled.</summary>
public class TriggerEvent : Behaviour
{
    public SceneEvent onActivated = new();
    public SceneEvent onDeactivated = new();

    protected internal override void OnEnabled() => onActivated.Invoke();

    protected internal override void OnDisabled() => onDeactivated.Invoke();
}
