using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors.Weapons;

/// <summary>The bomb crate: it hangs from its drop rig until it touches ground, then rests there until the player takes its bomb.</summary>
public class BombPickup : Behaviour
{
    public AudioClip? pickupClip;
    [NotStored] public Animator? anim;
    public bool landed;

    protected internal override void OnCreate() => anim = Transform.Root.SceneObject.Get<Animator>();

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other == null) return;
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Player))
        {
            Audio.PlayAt(pickupClip, Transform.Position);
            var lay = o.Get<LayBombs>();
            if (lay != null) lay.bombCount += 1;
            var player = o.Get<PlayerControl>();
            if (player != null) player.jetPackTime = 0f;
            Destroy(Transform.Root.SceneObject);
        }
        else if (o.CompareTag(Tags.Ground) && !landed)
        {
            Land(this, anim);
            landed = true;
        }
    }

    /// <summary>
    /// The crate lets go of its rig and falls onto the ground: a body of its own, pulled by the field it
    /// landed in (a round planet's pull, not the world's down, which would slide it off the planet's
    /// side), so that it settles where it touched down. The emptied rig stops there too, held still
    /// until its destroyer takes it, instead of sinking on through the planet.
    /// </summary>
    internal static void Land(Behaviour crate, Animator? anim)
    {
        if (anim != null) anim.SetTrigger("Land");
        var rig = crate.Transform.Root;
        crate.Transform.SetParent(null, worldPositionStays: true);
        if (rig != crate.Transform)
        {
            var rigBody = rig.SceneObject.Get<Body2D>();
            if (rigBody != null) rigBody.HoldStill();
        }
        if (crate.SceneObject.Get<Body2D>() == null)
        {
            crate.SceneObject.AddComponent<Body2D>();
            var at = crate.Transform.Position;
            GravityControl.PullInFields(crate.SceneObject, LocalGravityQuery.QueryHighest(new Vector2(at.x, at.y)));
        }
    }
}
