using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Keeps its object at the player's position plus an offset: straight there, or, with margins, only
/// once the player leaves a dead zone, smoothly and within bounds around the follower's start. Can
/// turn the object to the player's local gravity and hold still while the player is dead.
/// </summary>
public class FollowPlayer : Behaviour
{
    public Vector3 offset;
    public bool useMargin;
    public float xMargin = 1f;
    public float yMargin = 1f;

    /// <summary>Lerp rates per second.</summary>
    public float xSmooth = 8f;
    public float ySmooth = 8f;

    /// <summary>Bounds of the follower, relative to its start position (with margins only).</summary>
    public Vector2 maxXAndY;
    public Vector2 minXAndY;

    /// <summary>Turn the object so that its up axis points against the player's gravity.</summary>
    public bool orientToGravity;

    /// <summary>Hold still while the player's health is 0 or less.</summary>
    public bool checkHealth;

    public Transform? player;
    public PlayerHealth? playerHealth;

    protected internal override void OnFirstStart()
    {
        var gm = GameManager.Instance;
        var control = gm != null ? gm.player : null;
        if (control == null) return;
        player = control.Transform;
        if (checkHealth) playerHealth = control.Get<PlayerHealth>();
        if (!useMargin) return;
        Vector2 own = Transform.Position;
        maxXAndY += own;
        minXAndY += own;
        Vector3 p = player.Position;
        Transform.Position = new Vector3(
            Mathf.Clamp(p.x + offset.x, minXAndY.x, maxXAndY.x),
            Mathf.Clamp(p.y + offset.y, minXAndY.y, maxXAndY.y),
            p.z + offset.z);
    }

    protected internal override void OnFrame()
    {
        if (player == null) return;
        if (checkHealth && playerHealth != null && playerHealth.health <= 0) return;
        Vector3 p = player.Position;
        Vector3 target = p + offset;
        if (!useMargin)
        {
            Transform.Position = target;
        }
        else
        {
            float dt = Clock.Delta;
            Vector3 own = Transform.Position;
            float x = own.x, y = own.y;
            if (MathF.Abs(own.x - p.x) > xMargin) x = Mathf.Lerp(own.x, target.x, Mathf.Clamp01(xSmooth * dt));
            if (MathF.Abs(own.y - p.y) > yMargin) y = Mathf.Lerp(own.y, target.y, Mathf.Clamp01(ySmooth * dt));
            x = Mathf.Clamp(x, minXAndY.x, maxXAndY.x);
            y = Mathf.Clamp(y, minXAndY.y, maxXAndY.y);
            Transform.Position = new Vector3(x, y, target.z);
        }
        if (orientToGravity)
        {
            Vector2 g = Messenger.Send<Vector2>(player.SceneObject, "GetLocalGravity");
            Transform.Rotation = Quaternion.LookRotation(Vector3.Forward, -(Vector3)g);
        }
    }
}
