using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;

namespace Orbitkin.Content.Workshop;

/// <summary>
/// The workshop's slider switches and hazards: a spring pad, a weight plate that holds a gate open
/// under a crate, a rope switch, a spike under a rope, a crush block and a damage strip.
/// </summary>
public static class HazardObjects
{
    /// <summary>Mass of a slider's plate and its spring's frequency: a stiffness of 60 per unit.</summary>
    public const float PlateMass = 0.2f, PlateFrequency = 2.76f;

    /// <summary>
    /// A slider on a static base at <paramref name="at"/>, the top of the floor it stands in: the
    /// plate's light body stands <paramref name="lip"/> above the floor and slides down the base's
    /// axis between 0 and <paramref name="travel"/> (pressed in = positive), pushed back out by a
    /// spring held <paramref name="preload"/> beyond its rest length against the outer limit. With the
    /// game's pull of 30 the stiff spring holds the plate up by itself. The plate sinks into the floor:
    /// into <paramref name="sinkInto"/>'s collider, which it ignores (the switch sits on a child of
    /// that floor; a switch ignores its parent's collider), or into a gap left in the floor for it.
    /// </summary>
    private static (SceneObject Switch, SceneObject Plate, SliderJoint Slider, SpringJoint Spring) Slider(Transform parent, string name, Vector2 at, Vector2 size,
        float travel, float lip, float preload, Color colour, Transform? sinkInto)
    {
        var root = Build.Point(parent.SceneObject, name, at);
        root.Layer = Layers.Ground;
        var baseBody = root.AddComponent<Body2D>();
        baseBody.BodyType = BodyType.Static;
        Flat.Fill(root, "Socket", Build.Box(new Vector2(size.x + 0.3f, 0.12f), new Vector2(0f, 0.02f)), Palette.Basalt, 0.02f);

        float rest = lip - size.y / 2f;
        var plate = Build.Point(root, "Plate", new Vector2(0f, rest));
        plate.Layer = Layers.Ground;
        plate.Tag = "SpringSwitch";
        var body = plate.AddComponent<Body2D>();
        body.Mass = PlateMass;
        body.FreezeRotation = true;
        plate.AddComponent<BoxCollider>().Size = size;
        Flat.Fill(plate, "Look", Build.Box(size), colour, 0f);
        var slider = plate.AddComponent<SliderJoint>();
        slider.ConnectedBody = baseBody;
        // Along the base's down axis from the plate's rest place: the translation grows as it is pushed in.
        slider.Angle = -90f;
        slider.ConnectedAnchor = new Vector2(0f, rest);
        slider.UseLimits = true;
        slider.Limits = new JointLimits(0f, travel);
        // The spring pulls the plate up toward a point well below it.
        var spring = plate.AddComponent<SpringJoint>();
        spring.ConnectedBody = baseBody;
        spring.ConnectedAnchor = new Vector2(0f, -SpringDepth);
        spring.Distance = rest + SpringDepth + preload;
        spring.Frequency = PlateFrequency;
        spring.DampingRatio = 0.5f;

        var host = Build.Point(sinkInto != null ? sinkInto : root.Transform, name + "Switch", Vector3.Zero);
        host.Transform.Position = root.Transform.Position;
        return (host, plate, slider, spring);
    }

    /// <summary>How far below a slider's base its spring is anchored.</summary>
    private const float SpringDepth = 2f;

    /// <summary>How far a weight plate stands above its floor, how far it goes in, and how thick it is.</summary>
    public const float PlateLip = 0.05f, PlateTravel = 0.4f, PlateThickness = 0.25f;

    /// <summary>
    /// The weight plate's spring preload (1.6 × the stiffness of 60 = 96 at rest): the player standing
    /// on it (who presses with up to about 90, more than a light crate's 60) leaves it up, the weight
    /// crate (mass <see cref="WeightCrateMass"/>, 120) presses it all the way in.
    /// </summary>
    public const float PlatePreload = 1.6f;

    /// <summary>Mass of the crate that weighs the plate down.</summary>
    public const float WeightCrateMass = 4f;

    /// <summary>Width of the spring pad; its floor leaves a gap a little wider for it to sink into.</summary>
    public const float SpringPadWidth = 1.6f;

    /// <summary>A spring pad in a gap of the floor at <paramref name="at"/> (the floor's top), level with it: the player's weight presses it in and it launches the player upward.</summary>
    public static SpringSwitch SpringPad(Transform parent, Vector2 at)
    {
        var (host, _, slider, spring) = Slider(parent, "SpringPad", at, new Vector2(SpringPadWidth, 0.3f), 0.4f, PlateLip, 0.15f, Palette.Gold, null);
        var pad = host.AddComponent<SpringSwitch>();
        pad.sliderJoint2D = slider;
        pad.springJoint2D = spring;
        pad.springEjectForce = SpringEjectForce;
        pad.springEjectTime = SpringEjectTime;
        return pad;
    }

    /// <summary>The spring pad's launch: force and seconds.</summary>
    public const float SpringEjectForce = 2800f, SpringEjectTime = 0.15f;

    /// <summary>Width of a weight plate; its floor leaves a gap a little wider for it to sink into.</summary>
    public const float PlateWidth = 1.8f;

    /// <summary>
    /// A weight plate in a gap of the floor at <paramref name="at"/> (the floor's top), level with the
    /// floor so a crate can be pushed onto it, opening <paramref name="gate"/> while pressed; and the
    /// crate to press it with. The plate is <paramref name="width"/> wide (<see cref="PlateWidth"/> unless given).
    /// </summary>
    public static WeightSwitch WeightPlate(Transform parent, Vector2 at, SceneObject gate, Vector2 crateAt, float width = PlateWidth)
    {
        var (host, _, slider, spring) = Slider(parent, "WeightPlate", at, new Vector2(width, PlateThickness), PlateTravel, PlateLip, PlatePreload, Palette.Sea, null);
        var plate = host.AddComponent<WeightSwitch>();
        plate.sliderJoint2D = slider;
        plate.springJoint2D = spring;
        plate.toggleOn.AddPersistentCall(gate, "SetActive", false);
        plate.toggleOff.AddPersistentCall(gate, "SetActive", true);
        InteractionObjects.Crate(parent, "PlateCrate", crateAt).Get<Body2D>()!.Mass = WeightCrateMass;
        return plate;
    }

    /// <summary>
    /// A switch the rope pushes: a mount with a sliding cap pointing along the switch's up
    /// (<paramref name="angle"/> degrees from straight up), pressed in by the rope's line crossing the
    /// cap's reach (up to a unit out from the mount) or wound round it.
    /// </summary>
    public static RopeSwitch RopeSwitch(Transform parent, Vector2 at, RopeSystem rope, SceneObject gate, float angle = 0f)
    {
        var (host, plate, slider, spring) = Slider(parent, "RopeSwitch", at, new Vector2(0.6f, 0.6f), 0.4f, 0.6f, 0.15f, Palette.Rose, null);
        host.Transform.Parent!.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        var sw = host.AddComponent<RopeSwitch>();
        sw.sliderJoint2D = slider;
        sw.springJoint2D = spring;
        sw.sliderTransform = plate.Transform;
        sw.ropeSystem = rope;
        // The contact points sit on the mount: the rope is tracked from there out to the cap's reach.
        sw.ropeSwitch1 = new Vector2(-0.3f, 0f);
        sw.ropeSwitch2 = new Vector2(0.3f, 0f);
        slider.Motor = new JointMotor(2f, 200f);
        sw.toggleOn.AddPersistentCall(gate, "SetActive", false);
        sw.toggleOff.AddPersistentCall(gate, "SetActive", true);
        return sw;
    }

    /// <summary>A spike that pops out on touch or when the rope swings over it, and cuts that rope.</summary>
    public static Spike Spike(Transform parent, Vector2 at, RopeSystem? rope, float ropeReach = 1.5f, float angle = 0f)
    {
        var root = Build.Point(parent.SceneObject, "Spike", at);
        root.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        Flat.Fill(root, "Socket", Build.Box(new Vector2(1.4f, 0.2f), new Vector2(0f, 0.1f)), Palette.Basalt, 0.02f);
        var blade = Build.Point(root, "Blade", new Vector2(0f, 0.2f));
        var outline = new[] { new Vector2(-0.6f, 0f), new Vector2(0.6f, 0f), new Vector2(0.1f, 1.2f), new Vector2(-0.1f, 1.2f) };
        Flat.Fill(blade, "Look", outline, Palette.Flame, 0f);
        var trigger = blade.AddComponent<PolygonCollider>();
        trigger.Points = outline;
        trigger.IsTrigger = true;
        var detect = root.AddComponent<CircleCollider>();
        detect.IsTrigger = true;
        detect.Radius = ropeReach;
        var spike = root.AddComponent<Spike>();
        spike.spikeTrigger = trigger;
        spike.detectTrigger = detect;
        spike.ropeSystem = rope;
        spike.scaleAnimation = Curve.Linear(0f, 0.35f, 1f, 0.35f);
        spike.spikeDeployAnimation = Curve.EaseInOut(0f, 0.35f, 0.12f, 1f);
        var t = blade.AddComponent<Trigger>();
        t.triggerFilter = Trigger.TriggerFilter.None;
        t.playerEnter.AddDynamicCall(spike, nameof(Game.Actors.Spike.OnSpikeEnter));
        t.playerStay.AddDynamicCall(spike, nameof(Game.Actors.Spike.OnSpikeStay));
        return spike;
    }

    /// <summary>The crush block's width, and how far its crush zone reaches under its face.</summary>
    public const float CrushWidth = 2.4f, CrushReach = 0.5f;

    /// <summary>A block that slams down onto the floor and rises again on a fixed cycle; what it presses is hurt and falls through.</summary>
    public static CrushBlock Crusher(Transform parent, Vector2 at, float drop)
    {
        var root = Build.Point(parent.SceneObject, "Crusher", at);
        var block = Build.Point(root, "Block", Vector2.Zero);
        block.Layer = Layers.Ground;
        block.Tag = "CrushBlock";
        var body = block.AddComponent<Body2D>();
        body.BodyType = BodyType.Kinematic;
        var solid = block.AddComponent<BoxCollider>();
        solid.Size = new Vector2(CrushWidth, 1.2f);
        Flat.Fill(block, "Look", Build.Box(new Vector2(CrushWidth, 1.2f)), Palette.Rock, 0f);
        Flat.Fill(block, "Teeth", Build.Box(new Vector2(CrushWidth, 0.2f), new Vector2(0f, -0.5f)), Palette.Flame, -0.01f);
        // One crush zone hanging under the whole face, a little in from its ends: whoever the face comes
        // down on is reached by it at the first touch, wherever under the face they stand, and squeezed
        // before the block can press them into the ground; someone beside the lowered block is clear of it.
        var zone = Build.Point(block, "CrushZone", new Vector2(0f, -0.6f - CrushReach / 2f));
        var crush = block.AddComponent<CrushBlock>();
        crush.bodyColliders = new Collider[] { solid };
        crush.triggerColliders = new Collider[] { Build.TriggerBox(zone, new Vector2(CrushWidth - 0.2f, CrushReach)) };
        var keys = block.AddComponent<AnimateKeyTransform>();
        keys.loopTime = true;
        keys.keyTransforms = new[]
        {
            new AnimateKeyTransform.KeyTransform { position = Vector3.Zero, time = 0f },
            new AnimateKeyTransform.KeyTransform { position = Vector3.Zero, time = 1.2f },
            new AnimateKeyTransform.KeyTransform { position = new Vector3(0f, -drop, 0f), time = 1.5f },
            new AnimateKeyTransform.KeyTransform { position = new Vector3(0f, -drop, 0f), time = 2f },
            new AnimateKeyTransform.KeyTransform { position = Vector3.Zero, time = 3.2f },
        };
        keys.audioEventMove = PropObjects.DoorMoveSound;
        return crush;
    }

    /// <summary>A glowing strip on the damage-zone layer that hurts whoever touches it.</summary>
    public static DamageZone DamageStrip(Transform parent, Vector2 at, float width)
    {
        var strip = Build.Point(parent.SceneObject, "DamageStrip", at);
        strip.Layer = Layers.DamageZone;
        strip.AddComponent<BoxCollider>().Size = new Vector2(width, 0.3f);
        Flat.Fill(strip, "Look", Build.Box(new Vector2(width, 0.3f)), Palette.Flame, 0f);
        Flat.Fill(strip, "Glow", Build.Box(new Vector2(width, 0.1f), new Vector2(0f, 0.1f)), Palette.Ember, -0.01f);
        return strip.AddComponent<DamageZone>();
    }
}
