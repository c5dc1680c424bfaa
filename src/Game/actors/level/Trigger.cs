using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Actors;

/// <summary>A scene event carrying the player's collider.</summary>
[Serializable]
public class PlayerEvent : SceneEvent<Collider>
{
}

/// <summary>
/// A scene trigger: turns the contacts of the trigger collider on its object into scene events.
/// While a collider tagged "Player" stays inside, <see cref="playerStay"/> is raised with it in
/// every physics step, the first one included. The filter decides which of the player's colliders count.
/// </summary>
public class Trigger : Behaviour
{
    public enum TriggerFilter
    {
        /// <summary>Every collider of the player counts.</summary>
        None = 0,

        /// <summary>Only the player's solid colliders count.</summary>
        Collider = 1,

        /// <summary>Only the player's trigger colliders count.</summary>
        Trigger = 2,
    }

    public TriggerFilter triggerFilter = TriggerFilter.Trigger;

    /// <summary>Raised in every physics step while an accepted player collider stays inside.</summary>
    public PlayerEvent playerStay = new();

    protected internal override void OnTriggerBegin(Collider other) => PlayerStays(other);

    protected internal override void OnTriggerStay(Collider other) => PlayerStays(other);

    private void PlayerStays(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(Tags.Player) || !Accepts(other)) return;
        playerStay.Invoke(other);
    }

    private bool Accepts(Collider other) => triggerFilter switch
    {
        TriggerFilter.Trigger => other.IsTrigger,
        TriggerFilter.Collider => !other.IsTrigger,
        _ => true,
    };
}
