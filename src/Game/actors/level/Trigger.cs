using System.Text;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Actors;

/// <summary>A scene event carrying the player's collider.</summary>
[Serializable]
public class PlayerEvent : SceneEvent<Collider>
{
}

/// <summary>A scene event carrying the lander's collider.</summary>
[Serializable]
public class LunarLanderEvent : SceneEvent<Collider>
{
}

/// <summary>A scene event carrying any collider a trigger accepted.</summary>
[Serializable]
public class Phyics2DTriggerEvent : SceneEvent<Collider>
{
}

/// <summary>
/// A scene trigger: turns the contacts of the trigger collider on its object into scene events, one
/// set for the player, one for the lander and one for every accepted collider. Enter, stay (at every
/// physics step, the first one included) and exit. The filter decides which of the player's and the
/// lander's colliders count; a rejected contact raises nothing at all.
/// </summary>
public class Trigger : Behaviour
{
    public enum TriggerFilter
    {
        /// <summary>Every collider counts.</summary>
        None = 0,

        /// <summary>The player's and the lander's trigger colliders are ignored.</summary>
        Collider = 1,

        /// <summary>Their solid colliders are ignored.</summary>
        Trigger = 2,
    }

    private enum Phase { Enter, Stay, Exit }

    public TriggerFilter triggerFilter = TriggerFilter.Trigger;

    public PlayerEvent playerEnter = new();
    public PlayerEvent playerStay = new();
    public PlayerEvent playerExit = new();
    public LunarLanderEvent landerEnter = new();
    public LunarLanderEvent landerStay = new();
    public LunarLanderEvent landerExit = new();
    public Phyics2DTriggerEvent onColliderEnter = new();
    public Phyics2DTriggerEvent onColliderExit = new();
    public Phyics2DTriggerEvent onColliderStay = new();

    protected internal override void OnTriggerBegin(Collider other) => Raise(other, Phase.Enter);

    protected internal override void OnTriggerStay(Collider other) => Raise(other, Phase.Stay);

    protected internal override void OnTriggerEnd(Collider other) => Raise(other, Phase.Exit);

    private void Raise(Collider other, Phase phase)
    {
        if (other == null) return;
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Player))
        {
            if (!Accepts(other)) return;
            (phase == Phase.Enter ? playerEnter : phase == Phase.Stay ? playerStay : playerExit).Invoke(other);
        }
        else if (o.CompareTag(Tags.LunarLander))
        {
            if (!Accepts(other)) return;
            (phase == Phase.Enter ? landerEnter : phase == Phase.Stay ? landerStay : landerExit).Invoke(other);
        }
        (phase == Phase.Enter ? onColliderEnter : phase == Phase.Stay ? onColliderStay : onColliderExit).Invoke(other);
    }

    private bool Accepts(Collider other) => triggerFilter switch
    {
        TriggerFilter.Trigger => other.IsTrigger,
        TriggerFilter.Collider => !other.IsTrigger,
        _ => true,
    };

    /// <summary>Writes the text to the log at info level, control characters left out.</summary>
    [Bindable]
    public void DebugLog(string text)
    {
        var clean = new StringBuilder(text?.Length ?? 0);
        foreach (char c in text ?? "")
            if (!char.IsControl(c)) clean.Append(c);
        Log.Info(clean.ToString(), this);
    }
}
