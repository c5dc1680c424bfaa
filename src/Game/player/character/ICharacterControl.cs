using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Player;

/// <summary>The interface of controllable characters: the player, the buddy and the enemies.</summary>
public interface ICharacterControl
{
    /// <summary>The character's current health; the lander's stomp only hurts a character above 0.</summary>
    float GetHealth();

    bool IsFacingRight();

    /// <summary>The character's local gravity field, or null when none is set.</summary>
    LocalGravity? GetLocalGravity();

    /// <summary>The character's main component.</summary>
    Component GetActorComponent();
}
