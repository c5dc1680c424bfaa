using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A wheel the player turns by running on it, speeding up and slowing down at 30 degrees per
/// second squared; geared wheels turn with it at their own multiples.
/// </summary>
public class TreadWheel : Behaviour
{
    [Serializable]
    public class SynchroWheel
    {
        public Transform? transform;
        public float synchroMultiplier = 1f;
    }

    /// <summary>Turns the player's speed into the wheel's angular speed (degrees per second per unit per second).</summary>
    public float wheelSpeedRadius;
    public SynchroWheel[] synchroWheels = Array.Empty<SynchroWheel>();
    [NotStored] public PlayerControl? player;
    [NotStored] public Body2D? playerBody;
    [NotStored] public Collider? wheelCollider;
    public float wheelAngularSpeed;

    protected internal override void OnFirstStart()
    {
        var gm = GameManager.Instance;
        if (player == null) player = gm != null ? gm.player : null;
        playerBody = player != null ? player.Get<Body2D>() : null;
        wheelCollider = Get<Collider>();
    }

    protected internal override void OnFrame()
    {
        if (player == null) return;
        float dt = Clock.Delta;
        float target = 0f;
        if (wheelCollider != null && player.GetGroundCollider() == wheelCollider)
        {
            Vector2 v = playerBody != null ? playerBody.Velocity : Vector2.Zero;
            Vector2 d = (Vector2)player.Transform.Position - (Vector2)Transform.Position;
            target = wheelSpeedRadius * v.Magnitude;
            if (v.x * d.y - v.y * d.x < 0f) target = -target;
        }
        wheelAngularSpeed = Mathf.MoveTowards(wheelAngularSpeed, target, 30f * dt);
        if (wheelAngularSpeed == 0f) return;
        Transform.Rotation *= Quaternion.Euler(0f, 0f, wheelAngularSpeed * dt);
        foreach (var w in synchroWheels)
            if (w != null && w.transform != null) w.transform.Rotation *= Quaternion.Euler(0f, 0f, w.synchroMultiplier * wheelAngularSpeed * dt);
    }
}
