using Orbitkin.Content.Art;
using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Armory;

/// <summary>
/// The crates the pickup spawner drops: each a drop rig (a slow-falling body under a parachute, which the
/// "Land" trigger folds away) holding the crate, with a solid box and a larger trigger. The bomb crate
/// carries a bomb; the health crate a store of oxygen.
/// </summary>
public static class Crates
{
    public const string BombCrate = "Armory/BombCrate";
    public const string HealthCrate = "Armory/HealthCrate";

    /// <summary>Half the oxygen a health crate gives.</summary>
    public const int HealthBonus = 25;

    /// <summary>Edge of a crate, world units.</summary>
    public const float Size = 1f;

    /// <summary>Seconds an emptied rig lingers.</summary>
    public const float RigLifetime = 20f;

    private static AnimatorController? _rig;
    private static AudioClip? _pickup;

    public static void Register()
    {
        Resources.RegisterTemplate(BombCrate, () =>
        {
            var (rig, crate) = Rig("BombCrate", Palette.Flame);
            crate.Tag = Tags.BombPickup;
            crate.AddComponent<Bomb>().fuse = Shots.Fuse;
            crate.AddComponent<BombPickup>().pickupClip = PickupClip;
            return rig;
        });
        Resources.RegisterTemplate(HealthCrate, () =>
        {
            var (rig, crate) = Rig("HealthCrate", Palette.Sea);
            var pickup = crate.AddComponent<HealthPickup>();
            pickup.healthBonus = HealthBonus;
            pickup.collect = PickupClip;
            return rig;
        });
    }

    /// <summary>A rising two-note chime for a taken crate.</summary>
    public static AudioClip PickupClip => _pickup ??= GameSounds.DirectClip("Sounds/CratePickup", Synth.Sequence(
        Synth.Tone(Waveform.Triangle, 520f, 0.08f, 0.7f, Envelope.Pluck), Synth.Tone(Waveform.Triangle, 780f, 0.16f, 0.7f, Envelope.Pluck)), 0.78f);

    private static (SceneObject rig, SceneObject crate) Rig(string name, Color band)
    {
        var rig = new SceneObject(name) { Layer = Layers.Pickups };
        var body = rig.AddComponent<Body2D>();
        body.Mass = 1f;
        // Under its parachute it sinks at about 6 units a second.
        body.GravityScale = 0.3f;
        body.LinearDrag = 1.5f;
        body.FreezeRotation = true;
        var anim = rig.AddComponent<Animator>();
        anim.Controller = RigController;
        var destroyer = rig.AddComponent<Destroyer>();
        destroyer.destroyOnEnable = true;
        destroyer.destroyDelay = RigLifetime + 40f;

        var chute = new SceneObject("Parachute") { Layer = Layers.Pickups };
        chute.Transform.SetParent(rig.Transform, worldPositionStays: false);
        chute.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        Flat.Fill(chute, "Canopy", Flat.Ring(1.1f, 10).Where(p => p.y >= -0.05f).ToArray(), Palette.Bone, 0.05f);

        var crate = new SceneObject("Crate") { Layer = Layers.Pickups };
        crate.Transform.SetParent(rig.Transform, worldPositionStays: false);
        crate.AddComponent<BoxCollider>().Size = new Vector2(Size, Size);
        var trigger = crate.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(Size + 0.3f, Size + 0.3f);
        trigger.IsTrigger = true;
        var look = crate.AddComponent<SpriteRenderer>();
        look.Sprite = WorldArt.Crate;
        crate.Transform.LocalScale = Vector3.One * (Size / WorldArt.CrateSize);
        Flat.Fill(crate, "Band", Workshop.Build.Box(new Vector2(WorldArt.CrateSize, 0.12f)), band, -0.01f);
        return (rig, crate);
    }

    /// <summary>Hanging under the open parachute; "Land" folds it away.</summary>
    private static AnimatorController RigController
    {
        get
        {
            if (_rig != null) return _rig;
            var controller = new AnimatorController("CrateRig");
            controller.AddParameter("Land", AnimatorParameterType.Trigger);
            var layer = controller.BaseLayer;
            var hanging = layer.AddState("Hanging", new AnimationClip("Hanging", 2f, loop: true)
                .AnimateRotation("Parachute", null, null, new Curve(new Keyframe(0f, -6f), new Keyframe(1f, 6f), new Keyframe(2f, -6f))));
            var landed = layer.AddState("Landed", new AnimationClip("Landed", 0.3f, loop: false)
                .AnimateScale("Parachute", Curve.Linear(0f, 1f, 0.3f, 0f), Curve.Linear(0f, 1f, 0.3f, 0f))
                .AnimateActive("Parachute", Curve.Steps((0f, 1f), (0.3f, 0f))));
            layer.DefaultState = hanging;
            layer.AddAnyStateTransition(landed).WhenTrigger("Land");
            return _rig = controller;
        }
    }
}
