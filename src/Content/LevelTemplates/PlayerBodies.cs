using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Assets;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Visuals;
using static Orbitkin.Content.Art.BodyArt;

namespace Orbitkin.Content.LevelTemplates;

/// <summary>
/// The player's two bodies: the astronaut (1.5 units, gun slot and jetpack) and the kitten (melee
/// swipe, climbs walls, two jumps). Each body is an inactive object below the player holding its
/// tuning, its pattern colliders (a circle first, then a box, and a box trigger), three materials
/// (normal, see-through, crushed), the body dust trail, a jetpack exhaust and an animated figure of
/// cut-out cards in the figure's y–z plane, facing right at yaw 90.
/// </summary>
public static class PlayerBodies
{
    /// <summary>Height of the player's centre above its feet, for the astronaut.</summary>
    public const float AstronautFoot = -0.75f;
    public const float KittenFoot = -0.45f;

    /// <summary>
    /// How far below the feet the foot point (the end of the ground line) sits, world units: standing,
    /// the ground is then within 0.6 of the point 0.7 above it, which is where a damage zone underfoot hurts.
    /// </summary>
    public const float FootPointDepth = 0.2f;

    /// <summary>The player's own children and body; then both bodies, astronaut first.</summary>
    public static PlayerModel[] Build(SceneObject player)
    {
        Child(player, "groundCheck", new Vector3(0f, AstronautFoot - FootPointDepth, 0f));
        Child(player, "wallCheck", new Vector3(0.45f, 0f, 0f));
        if (player.Get<Body2D>() == null) Workshop.Build.CharacterBody(player);
        return new[] { Astronaut(player), Kitten(player) };
    }

    private static PlayerModel Astronaut(SceneObject player)
    {
        var model = Model(player, "Astronaut", PlayerModel.Archetype.Astronaut, AstronautFoot, 0.45f);
        model.gunRigged = true;
        model.jetPackRigged = true;
        model.jumpLimit = 1;
        // A run of about 9 units a second, at which the body keeps up with a small planet turning under
        // it. The jump's own force gives a jump of about two units (a take-off of 15.3 units a second);
        // the speed cap sits above that, so it does not clip the stronger jump out of water.
        model.moveForce = 150f;
        model.jumpForce = 825f;
        model.maxSpeedLimit = 17f;
        model.jetPackTime = 0f;
        model.groundRaycastOffset = new Vector2(0.25f, 0.5f);
        model.gravityCheckOffset = new Vector2(0.5f, 0.5f);
        model.jetPackForceBySpeed = new Curve(new Keyframe(0f, 140f), new Keyframe(6f, 100f), new Keyframe(12f, 40f));
        Colliders(model, circleRadius: 0.35f, circleY: -0.35f, box: new Vector2(0.5f, 0.8f), boxY: 0.15f);

        var figure = Figure(model, AstronautArt(), Palette.Bone, AstronautCards);
        figure.Controller = Controller("Astronaut", astronaut: true);
        model.jetpackTrail = Exhaust(model.SceneObject, new Vector3(-0.3f, -0.2f, 0f));
        // The gun slot: bubbles leave at chest height, aimed a little above the horizon.
        var gun = Child(model.SceneObject, "Gun", new Vector3(0.45f, 0.15f, 0f));
        gun.LocalRotation = Quaternion.Euler(0f, 0f, 25f);
        var bubbleGun = gun.SceneObject.AddComponent<Gun>();
        bubbleGun.rocket = Resources.Load<Body2D>(Armory.Shots.BubbleShot);
        bubbleGun.speed = Armory.Shots.BubbleShotSpeed;
        return model;
    }

    private static PlayerModel Kitten(SceneObject player)
    {
        var model = Model(player, "Kitten", PlayerModel.Archetype.Kitten, KittenFoot, 0.5f);
        model.gunRigged = false;
        model.jetPackRigged = false;
        model.wallClimb = true;
        model.jumpLimit = 2;
        model.moveForce = 130f;
        model.maxHorizontalSpeed = 7f;
        // A jump of about 1.8 units from its force alone (a take-off of 14.15 units a second), under a cap
        // that leaves the stronger jump out of water its extra height.
        model.maxSpeedLimit = 16f;
        model.jumpForce = 767.5f;
        model.groundRaycastOffset = new Vector2(0.3f, 0.4f);
        model.gravityCheckOffset = new Vector2(0.5f, 0.3f);
        model.jetPackForceBySpeed = new Curve(new Keyframe(0f, 80f), new Keyframe(10f, 30f));
        Colliders(model, circleRadius: 0.3f, circleY: -0.15f, box: new Vector2(0.8f, 0.35f), boxY: 0f);
        // The box is wider than the feet' circle, so it is what touches a wall the kitten clings to:
        // without friction the drive that presses it into the wall no longer holds it there, and the
        // cling's own rule leaves a slow slide. The circle keeps its grip on the ground.
        model.bodyColliders[1]!.Material = new PhysicsMaterial(0f, 0f);

        var figure = Figure(model, KittenArt(), Palette.Ember, KittenCards);
        figure.Controller = Controller("Kitten", astronaut: false);
        model.jetpackTrail = Exhaust(model.SceneObject, new Vector3(-0.25f, -0.1f, 0f));
        return model;
    }

    // ---- the bodies' art, shared with the figures that stand for them in the world ----

    private static readonly Dictionary<string, Atlas> Atlases = new();

    private static Atlas Cached(string name, Func<Atlas> build)
    {
        if (Atlases.TryGetValue(name, out var cached) && cached.Texture.IsAlive) return cached;
        return Atlases[name] = build();
    }

    /// <summary>The astronaut's cut-out parts.</summary>
    internal static Atlas AstronautArt() => Cached("AstronautCards", () =>
    {
        var visor = Ellipse(0.16f, 0.13f);
        return BodyArt.Build("AstronautCards", new[]
        {
            new Part("Torso", 0.5f, 0.6f, RoundBox(0.24f, 0.29f, 0.1f), Palette.Bone, Palette.Lilac),
            new Part("Head", 0.56f, 0.56f, Ellipse(0.27f, 0.27f), Palette.Bone, Palette.Lilac,
                (x, y) => visor(x - 0.08f, y - 0.02f) < 0f ? (y > 0.08f ? Palette.Lilac : Palette.Haze) : null),
            new Part("Pack", 0.26f, 0.46f, RoundBox(0.12f, 0.22f, 0.05f), Palette.Rock, Palette.Basalt),
            new Part("Arm", 0.15f, 0.42f, RoundBox(0.07f, 0.2f, 0.07f), Palette.Bone, Palette.Lilac),
            new Part("Leg", 0.18f, 0.44f, RoundBox(0.085f, 0.21f, 0.07f), Palette.Bone, Palette.Lilac,
                (x, y) => y < -0.1f ? Palette.Rock : null),
        });
    });

    internal static readonly Card[] AstronautCards =
    {
        new("Pack", "Pack", new Vector3(-0.06f, 0.02f, -0.28f), 0.5f),
        new("ArmB", "Arm", new Vector3(-0.04f, 0.18f, -0.04f), 1f),
        new("LegB", "Leg", new Vector3(-0.02f, -0.28f, -0.06f), 1f),
        new("Torso", "Torso", new Vector3(0f, -0.02f, 0f), 0.5f),
        new("LegF", "Leg", new Vector3(0.02f, -0.28f, 0.06f), 1f),
        new("Head", "Head", new Vector3(0.03f, 0.45f, 0.02f), 0.5f),
        new("ArmF", "Arm", new Vector3(0.05f, 0.18f, 0.04f), 1f),
    };

    /// <summary>The kitten's cut-out parts: Ember with a Sand belly, chin and paws.</summary>
    internal static Atlas KittenArt() => Cached("KittenCards", () =>
    {
        var eye = Ellipse(0.035f, 0.045f);
        var ear = Ellipse(0.07f, 0.11f);
        var head = Union(Ellipse(0.21f, 0.19f), Union(Moved(ear, -0.11f, 0.16f), Moved(ear, 0.11f, 0.16f)));
        return BodyArt.Build("KittenCards", new[]
        {
            new Part("Torso", 0.9f, 0.44f, Ellipse(0.43f, 0.2f), Palette.Ember, Palette.Clay,
                (x, y) => y < -0.06f && MathF.Abs(x) < 0.3f ? Palette.Sand : null),
            new Part("Head", 0.46f, 0.52f, Moved(head, 0f, -0.04f), Palette.Ember, Palette.Clay,
                (x, y) => eye(x - 0.09f, y + 0.02f) < 0f ? Palette.Ink : y < -0.12f && x > -0.05f ? Palette.Sand : null),
            new Part("Tail", 0.12f, 0.5f, RoundBox(0.055f, 0.24f, 0.055f), Palette.Ember, Palette.Clay),
            new Part("Leg", 0.14f, 0.32f, RoundBox(0.065f, 0.15f, 0.06f), Palette.Ember, Palette.Clay,
                (x, y) => y < -0.1f ? Palette.Sand : null),
        });
    });

    internal static readonly Card[] KittenCards =
    {
        new("Tail", "Tail", new Vector3(-0.04f, 0.02f, -0.38f), 0f),
        new("LegB", "Leg", new Vector3(-0.02f, -0.12f, -0.26f), 1f),
        new("ArmB", "Leg", new Vector3(-0.02f, -0.12f, 0.2f), 1f),
        new("Torso", "Torso", new Vector3(0f, 0f, 0f), 0.5f),
        new("LegF", "Leg", new Vector3(0.02f, -0.12f, -0.18f), 1f),
        new("ArmF", "Leg", new Vector3(0.02f, -0.12f, 0.28f), 1f),
        new("Head", "Head", new Vector3(0.04f, 0.2f, 0.36f), 0.5f),
    };

    /// <summary>The figures' material: the atlas, alpha-blended, both sides drawn since a turn mirrors the cards.</summary>
    internal static Material CardMaterial(string name, Atlas atlas) => new(BuiltinShaders.UnlitTexture)
    {
        Name = name,
        MainTexture = atlas.Texture,
        Blend = BlendMode.Alpha,
        RenderQueueValue = RenderQueue.Transparent,
        Cull = CullMode.Off,
    };

    /// <summary>One body renderer per card below <paramref name="figure"/>, all drawn with <paramref name="material"/>.</summary>
    internal static void AddCards(SceneObject figure, Atlas atlas, IReadOnlyList<Card> cards, Material material)
    {
        foreach (var card in cards)
        {
            var part = Child(figure, card.Name, card.Pivot).SceneObject;
            part.Layer = figure.Layer;
            var renderer = part.AddComponent<BodyModelRenderer>();
            renderer.SharedMesh = CardMesh(atlas, card.Part, card.PivotAt);
            renderer.SharedMaterial = material;
        }
    }

    private static PlayerModel Model(SceneObject player, string name, PlayerModel.Archetype archetype, float foot, float wall)
    {
        // The body's colliders are what level objects touch: they carry the player's tag and layer.
        var o = new SceneObject(name) { Tag = Tags.Player, Layer = Layers.Player };
        o.Transform.SetParent(player.Transform, worldPositionStays: false);
        o.SetActive(false);
        var model = o.AddComponent<PlayerModel>();
        model.archetype = archetype;
        model.groundCheck = Child(o, "groundCheck", new Vector3(0f, foot - FootPointDepth, 0f));
        model.wallCheck = Child(o, "wallCheck", new Vector3(wall, 0f, 0f));
        var trail = Child(o, "Trail", new Vector3(0f, foot, 0f)).SceneObject;
        Scenery.BodyDust(trail);
        model.trail = trail.Get<ParticlesController>();
        return model;
    }

    private static void Colliders(PlayerModel model, float circleRadius, float circleY, Vector2 box, float boxY)
    {
        var o = model.SceneObject;
        var circle = o.AddComponent<CircleCollider>();
        circle.Radius = circleRadius;
        circle.Offset = new Vector2(0f, circleY);
        var solid = o.AddComponent<BoxCollider>();
        solid.Size = box;
        solid.Offset = new Vector2(0f, boxY);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(box.x + 0.2f, box.y + 0.5f);
        trigger.Offset = new Vector2(0f, (boxY + circleY) / 2f);
        trigger.IsTrigger = true;
        model.bodyColliders = new Collider?[] { circle, solid };
        model.triggerCollider = trigger;
    }

    /// <summary>A card: the part it shows, where its pivot sits on the figure (depth, height, along), and the pivot's place on the card (0 bottom, 0.5 centre, 1 top).</summary>
    internal sealed record Card(string Name, string Part, Vector3 Pivot, float PivotAt);

    /// <summary>The figure: an animator object facing right at yaw 90 with one body renderer per card, all sharing material 0.</summary>
    private static Animator Figure(PlayerModel model, Atlas atlas, Color tint, IReadOnlyList<Card> cards)
    {
        var normal = CardMaterial(model.SceneObject.Name, atlas);
        var seeThrough = new Material(normal) { Name = model.SceneObject.Name + " see-through", Color = new Color(1f, 1f, 1f, 0.45f) };
        var crushed = new Material(normal) { Name = model.SceneObject.Name + " crushed", Color = Palette.Flame };
        model.materials = new Material?[] { normal, seeThrough, crushed };
        _ = tint;

        var figure = Child(model.SceneObject, "Figure", Vector3.Zero).SceneObject;
        figure.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var animator = figure.AddComponent<Animator>();
        figure.AddComponent<AnimEventListener>();
        model.anim = animator;
        AddCards(figure, atlas, cards, normal);
        return animator;
    }

    private static readonly Dictionary<(Texture2D, string, float), Mesh> CardMeshes = new();

    /// <summary>A quad in the y–z plane showing <paramref name="partName"/>'s region, its pivot at the given height share.</summary>
    internal static Mesh CardMesh(Atlas atlas, string partName, float pivotAt)
    {
        if (CardMeshes.TryGetValue((atlas.Texture, partName, pivotAt), out var cached) && cached.IsAlive) return cached;
        var r = atlas.Regions[partName];
        float w = r.width * atlas.Texture.Width / SceneryArt.TexelsPerUnit, h = r.height * atlas.Texture.Height / SceneryArt.TexelsPerUnit;
        float y0 = -pivotAt * h, y1 = y0 + h;
        var mesh = new Mesh(partName)
        {
            Vertices = new[] { new Vector3(0f, y0, -w / 2f), new Vector3(0f, y0, w / 2f), new Vector3(0f, y1, w / 2f), new Vector3(0f, y1, -w / 2f) },
            Uv = new[] { new Vector2(r.x, r.y), new Vector2(r.x + r.width, r.y), new Vector2(r.x + r.width, r.y + r.height), new Vector2(r.x, r.y + r.height) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        return CardMeshes[(atlas.Texture, partName, pivotAt)] = mesh;
    }

    /// <summary>The jetpack's exhaust: Ember to Flame puffs in world space, off until the jetpack thrusts.</summary>
    private static ParticleSystem Exhaust(SceneObject body, Vector3 at)
    {
        var o = Child(body, "Jetpack", at).SceneObject;
        o.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var exhaust = Scenery.Embers(o, new FloatRange(0.25f, 0.45f), new FloatRange(3f, 5f), new FloatRange(0.2f, 0.35f));
        exhaust.ShapeAngle = 12f;
        exhaust.RateOverTime = 60f;
        exhaust.EmissionEnabled = false;
        Scenery.ParticleRenderer(o).SharedMaterial = Scenery.ParticleMaterial("Exhaust");
        return exhaust;
    }

    // ---- animation ----

    private static Curve Hold(float value) => Curve.Constant(0f, 1f, value);

    private static Curve Wave(float length, float a, float b) =>
        new(new Keyframe(0f, a), new Keyframe(length / 2f, b), new Keyframe(length, a));

    private static AnimationClip Swing(string name, float length, bool loop, params (string Path, Curve Angle)[] parts)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var (path, angle) in parts) clip.AnimateRotation(path, angle, null, null);
        return clip;
    }

    /// <summary>
    /// One state per player state (the hang split in three by "blend": leaning back, hanging, leaning
    /// forward), each entered from any state when "state" names it; an air jump replays the jump.
    /// </summary>
    private static AnimatorController Controller(string name, bool astronaut)
    {
        var c = new AnimatorController(name);
        foreach (var p in new[] { "state", "substate", "subState" }) c.AddParameter(p, AnimatorParameterType.Int);
        c.AddParameter("blend", AnimatorParameterType.Float, 0.5f);
        c.AddParameter("transitionToSelf", AnimatorParameterType.Trigger);
        var layer = c.BaseLayer;

        float up = astronaut ? -165f : -70f;
        var idle = new AnimationClip("Idle", 2f, loop: true)
            .AnimateScale("Torso", null, new Curve(new Keyframe(0f, 1f), new Keyframe(1f, 1.04f), new Keyframe(2f, 1f)), null)
            .AnimatePosition("Head", null, Wave(2f, astronaut ? 0.45f : 0.2f, astronaut ? 0.47f : 0.22f), null);
        var run = Swing("Run", 0.5f, true, ("LegF", Wave(0.5f, 35f, -35f)), ("LegB", Wave(0.5f, -35f, 35f)),
                ("ArmF", Wave(0.5f, astronaut ? -30f : -35f, astronaut ? 30f : 35f)), ("ArmB", Wave(0.5f, astronaut ? 30f : 35f, astronaut ? -30f : -35f)))
            .AddEvent(0.12f, "Footstep").AddEvent(0.37f, "Footstep");
        var jump = Swing("Jump", 0.4f, false, ("LegF", Hold(40f)), ("LegB", Hold(-25f)), ("ArmF", Hold(up)), ("ArmB", Hold(up + 25f)));
        var carried = Swing("ExternalControl", 1f, true, ("LegF", Hold(75f)), ("LegB", Hold(75f)), ("ArmF", Hold(25f)), ("ArmB", Hold(20f)));
        var swim = Swing("Swim", 1f, true, ("ArmF", Wave(1f, up, -20f)), ("ArmB", Wave(1f, -20f, up)), ("LegF", Wave(1f, 20f, -20f)), ("LegB", Wave(1f, -20f, 20f)));
        AnimationClip Hang(string clipName, float lean) => Swing(clipName, 1.2f, true, ("ArmF", Hold(up)), ("ArmB", Hold(up + 10f)),
            ("LegF", Wave(1.2f, lean + 8f, lean - 8f)), ("LegB", Wave(1.2f, lean - 8f, lean + 8f)));
        var climb = Swing("Climb", 0.6f, true, ("ArmF", Wave(0.6f, up, up + 50f)), ("ArmB", Wave(0.6f, up + 50f, up)),
            ("LegF", Wave(0.6f, 25f, -15f)), ("LegB", Wave(0.6f, -15f, 25f)));
        var attack = new AnimationClip("Attack", 0.45f, loop: false)
            .AnimateRotation("ArmF", new Curve(new Keyframe(0f, astronaut ? -150f : -80f), new Keyframe(0.2f, 70f), new Keyframe(0.45f, 20f)), null, null)
            .AnimateRotation("Head", new Curve(new Keyframe(0f, 0f), new Keyframe(0.2f, 12f), new Keyframe(0.45f, 0f)), null, null);

        var sIdle = layer.AddState("Idle", idle);
        var states = new (AnimatorState State, int Value)[]
        {
            (sIdle, 0),
            (layer.AddState("Run", run), 1),
            (layer.AddState("Jump", jump), 2),
            (layer.AddState("ExternalControl", carried), 3),
            (layer.AddState("Swim", swim), 4),
            (layer.AddState("Attack", attack), 6),
            (layer.AddState("Climb", climb), 7),
        };
        foreach (var (state, value) in states) layer.AddAnyStateTransition(state).WhenEquals("state", value).WithBlend(0.1f);
        layer.AddAnyStateTransition(states[2].State).WhenTrigger("transitionToSelf").AllowSelf().WithBlend(0.05f);
        var hang = layer.AddState("Hang", Hang("Hang", 0f));
        var back = layer.AddState("HangBack", Hang("HangBack", -30f));
        var fore = layer.AddState("HangFore", Hang("HangFore", 30f));
        layer.AddAnyStateTransition(back).WhenEquals("state", 5).WhenLess("blend", 0.35f).WithBlend(0.3f);
        layer.AddAnyStateTransition(fore).WhenEquals("state", 5).WhenGreater("blend", 0.65f).WithBlend(0.3f);
        layer.AddAnyStateTransition(hang).WhenEquals("state", 5).WhenGreater("blend", 0.34f).WhenLess("blend", 0.66f).WithBlend(0.3f);
        return c;
    }

    private static Transform Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }
}
