using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Player;

/// <summary>
/// A local gravity field: a trigger on the "LocalGravity" layer, child of the solid whose first
/// collider (the shape collider) shapes the pull. Radial when <see cref="gravity"/> is zero (it
/// pulls towards the nearest point of the shape collider), else a fixed direction in the field's own
/// frame. Where fields overlap only the highest priority counts; fields of priority 0 are worlds and
/// register with the <see cref="WorldManager"/>.
/// </summary>
public class LocalGravity : Behaviour
{
    /// <summary>Among overlapping fields only the highest priority counts; 0 marks a world.</summary>
    public int priority;

    /// <summary>Zero: radial field. Otherwise the pull's direction and strength in the field's own frame.</summary>
    public Vector3 gravity;

    /// <summary>Bodies that read player input invert their horizontal input while this is their chosen field.</summary>
    public bool flipInput;

    /// <summary>A body does not switch to this field from another while within 2 units of this field's trigger outline.</summary>
    public bool hysteresis;

    // Registration happens once, at the first start; a priority changed later is not re-registered.
    private bool _registered;

    /// <summary>True for a radial field (zero gravity vector).</summary>
    public bool IsRadial => gravity == Vector3.Zero;

    /// <summary>The parent's first collider, which shapes the pull; null when there is none.</summary>
    public Collider? ShapeCollider
    {
        get
        {
            var parent = Transform.Parent;
            if (parent == null) return null;
            var shape = parent.SceneObject.Get<Collider>();
            return shape.OrNull();
        }
    }

    protected internal override void OnFirstStart()
    {
        if (priority != 0) return;
        var worlds = WorldManager.Instance;
        if (worlds == null) return;
        worlds.AddLocalGravityWorld(this);
        _registered = true;
    }

    protected internal override void OnDestroyed()
    {
        if (!_registered) return;
        var worlds = WorldManager.Instance;
        if (worlds != null) worlds.RemoveLocalGravityWorld(this);
    }

    /// <summary>Makes this field the player's remembered field. Bound to scene events.</summary>
    [Bindable]
    public void AssignPlayerLocalGravity()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.player != null) gm.player.SetLocalGravity(this);
    }
}
