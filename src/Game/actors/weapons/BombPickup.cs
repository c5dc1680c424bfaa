using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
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

    /// <summary>The crate lets go of its rig and falls onto the ground.</summary>
    internal static void Land(Behaviour crate, Animator? anim)
    {
        if (anim != null) anim.SetTrigger("Land");
        crate.Transform.SetParent(null, worldPositionStays: true);
        if (crate.SceneObject.Get<Body2D>() == null)
        {
            var body = crate.SceneObject.AddComponent<Body2D>();
            body.FreezeRotation = true;
        }
    }
}
