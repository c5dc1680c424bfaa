using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using static Orbitkin.Content.Art.BodyArt;
using Kind = Orbitkin.Game.Actors.EnemyControl.Archetype;

namespace Orbitkin.Content.Bestiary;

/// <summary>
/// The fifteen enemy kinds, each built in code: a 2D body on the enemy layer with its solid collider
/// tagged "Enemy", a sight trigger for the kinds that look, a "frontCheck" point for walkers, and an
/// animated figure of cut-out cards in the figure's y–z plane facing right at yaw 90, all cards
/// sharing the kind's material 0 (material 1 is the dead look).
/// </summary>
public static partial class EnemyKinds
{
    /// <summary>Radius of the sight trigger of the kinds that look for the player.</summary>
    public const float SightRadius = 7f;

    /// <summary>
    /// A kind's look and size: its body (length along its facing, height), colours and accent, and
    /// where its solid sits above the enemy's origin.
    /// </summary>
    private sealed record Look(float Length, float Height, Color Fill, Color Shade, Color Accent, float Lift = 0f);

    private static Look LookOf(Kind kind) => kind switch
    {
        Kind.Slug => new Look(1.4f, 0.6f, Palette.Grass, Palette.Moss, Palette.Sprout),
        Kind.Caterpillar => new Look(1.6f, 0.55f, Palette.Sprout, Palette.Grass, Palette.Gold),
        Kind.FixedCaterpillar => new Look(1.2f, 0.8f, Palette.Gold, Palette.Clay, Palette.Flame),
        Kind.Spider => new Look(1.1f, 0.7f, Palette.Basalt, Palette.Ink, Palette.Flame),
        Kind.FixedSpider => new Look(1f, 0.9f, Palette.Dusk, Palette.Ink, Palette.Flame),
        Kind.Chameleon => new Look(1.5f, 0.7f, Palette.Moss, Palette.Moss, Palette.Rose),
        Kind.FixedChameleon => new Look(1.4f, 0.9f, Palette.Grass, Palette.Moss, Palette.Rose),
        Kind.PiranhaPlant => new Look(1.2f, 1.2f, Palette.Flame, Palette.Clay, Palette.Bone, 3.4f),
        Kind.Fish => new Look(1.2f, 0.7f, Palette.Ember, Palette.Clay, Palette.Gold),
        Kind.JellyFish => new Look(0.9f, 1f, Palette.Rose, Palette.Haze, Palette.Lilac),
        Kind.HotDog => new Look(1.6f, 0.6f, Palette.Clay, Palette.Rock, Palette.Flame),
        Kind.Bat => new Look(1f, 0.6f, Palette.Dusk, Palette.Night, Palette.Flame),
        Kind.Croc => new Look(3f, 0.8f, Palette.Moss, Palette.Basalt, Palette.Bone),
        Kind.Slime => new Look(1.8f, 1.4f, Palette.Sea, Palette.Deep, Palette.Foam),
        Kind.Propeller => new Look(1f, 0.8f, Palette.Lilac, Palette.Haze, Palette.Flame),
        _ => new Look(1.2f, 0.7f, Palette.Rock, Palette.Basalt, Palette.Sand),
    };

    /// <summary>The kinds that walk the ground and turn at obstacles or ledges (they carry a "frontCheck").</summary>
    public static bool IsWalker(Kind kind) =>
        !Kinds.Has(kind, KindRule.Fixed) && !Kinds.Has(kind, KindRule.ZoneOnly);

    /// <summary>The template name of a kind in the placeable folder.</summary>
    public static string TemplateName(Kind kind) => Workshop.Placeables.Folder + "Enemy" + kind;

    /// <summary>Registers one template per kind (1 to 15) in the placeable folder.</summary>
    public static void RegisterTemplates()
    {
        for (int k = 1; k <= 15; k++)
        {
            var kind = (Kind)k;
            Workshop.Placeables.Add("Enemy" + kind, "placeable-enemy-" + kind.ToString().ToLowerInvariant(), t => BuildWithParts(t, kind));
        }
    }

    /// <summary>A kind's template content: the enemy with its add-on's parts (thread, hops, tongue) where it has one.</summary>
    private static EnemyControl BuildWithParts(Transform t, Kind kind) => kind switch
    {
        Kind.FixedSpider => FixedSpider(t, kind.ToString(), Vector3.Zero, 4f, 2f),
        Kind.Slime => Slime(t, kind.ToString(), new Vector2(0f, 1.2f), new Vector2(4f, 1.2f), new Vector2(8f, 1.2f)),
        Kind.FixedChameleon => FixedChameleon(t, kind.ToString(), Vector3.Zero, 4f),
        _ => Build(t, kind.ToString(), kind, Vector3.Zero),
    };

    /// <summary>
    /// Builds an enemy of <paramref name="kind"/> at <paramref name="at"/> below <paramref name="parent"/>;
    /// <paramref name="tune"/> sets its scene values before it is created.
    /// </summary>
    public static EnemyControl Build(Transform parent, string name, Kind kind, Vector3 at, Action<EnemyControl>? tune = null)
    {
        var look = LookOf(kind);
        var o = new SceneObject(name) { Tag = Tags.Enemy, Layer = Layers.Enemies };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = at;

        var body = Workshop.Build.CharacterBody(o);
        // The kinds fixed to their place stay put until death frees them; the spider hangs on its thread.
        if (Kinds.Has(kind, KindRule.Fixed) && kind != Kind.FixedSpider) body.BodyType = BodyType.Kinematic;

        if (kind is Kind.Slime or Kind.JellyFish or Kind.Propeller or Kind.Bat)
        {
            var circle = o.AddComponent<CircleCollider>();
            circle.Radius = kind == Kind.Slime ? SlimeScript.HopRadius : look.Height / 2f;
        }
        else
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector2(look.Length, look.Height);
            box.Offset = new Vector2(0f, look.Lift);
        }

        if (!Kinds.Has(kind, KindRule.NeverSenses))
        {
            var sight = Child(o, "Sight", Vector3.Zero);
            sight.SceneObject.Layer = Layers.EnemiesSight;
            var trigger = sight.SceneObject.AddComponent<CircleCollider>();
            trigger.Radius = SightRadius;
            trigger.IsTrigger = true;
        }
        if (IsWalker(kind)) Child(o, "frontCheck", new Vector3(look.Length / 2f + 0.2f, 0f, 0f));

        var enemy = o.AddComponent<EnemyControl>();
        enemy.archetype = kind;
        enemy.maxSpeed = 1.5f;
        enemy.runSpeed = 3f;
        enemy.attackDistance = 1.5f;
        enemy.facing = EnemyControl.Facing.Right;
        Figure(enemy, kind, look);
        // The piranha plant's head stands on a stalk rooted in the ground 0.6 below its origin.
        if (kind == Kind.PiranhaPlant)
            Flat.Fill(o, "Stalk", Workshop.Build.Box(new Vector2(0.2f, look.Lift + 0.6f), new Vector2(0f, (look.Lift - 0.6f) / 2f)), Palette.Moss, 0.1f);
        Tune(enemy, kind);
        if (kind == Kind.Croc) CrocSpine(enemy, look);
        if (HasWalkerSpine(kind)) WalkerSpine(enemy);
        tune?.Invoke(enemy);
        return enemy;
    }

    /// <summary>Per-kind scene values.</summary>
    private static void Tune(EnemyControl enemy, Kind kind)
    {
        switch (kind)
        {
            case Kind.Slug:
                // Bubbles bounce off it, and a hit that does not kill stuns it for a while.
                enemy.repeatDamageFrequency = 0.5f;
                enemy.health = 30f;
                break;
            case Kind.Caterpillar:
                AddGun(enemy, new Vector3(0.9f, 0.1f, 0f), Armory.Shots.EnemyShot, 8f);
                enemy.attackDistance = 5f;
                break;
            case Kind.FixedCaterpillar:
                AddGun(enemy, new Vector3(0.9f, 0.3f, 0f), Armory.Shots.EnemyShot, 8f);
                enemy.idleTime = 1.5f;
                break;
            case Kind.Bat:
                AddGun(enemy, new Vector3(0.6f, 0f, 0f), Armory.Shots.EnemyShot, 7f);
                enemy.gunFireFrequency = 0.7f;
                enemy.attackDistance = 5f;
                enemy.moveForce = 40f;
                break;
            case Kind.Propeller:
                enemy.moveForce = 40f;
                enemy.runSpeed = 2.5f;
                break;
            case Kind.Fish or Kind.JellyFish:
                enemy.moveForce = 30f;
                enemy.maxSpeed = 1.2f;
                break;
            case Kind.PiranhaPlant:
                enemy.attackDistance = 6f;
                break;
            case Kind.Croc:
                enemy.attackDistance = 4f;
                break;
            case Kind.Slime:
                enemy.idleTime = 1.2f;
                enemy.maxSpeed = 3f;
                break;
        }
    }

    private static Gun AddGun(EnemyControl enemy, Vector3 at, string shot, float speed)
    {
        var gun = Child(enemy.SceneObject, "Gun", at).SceneObject.AddComponent<Gun>();
        gun.rocket = Resources.Load<Body2D>(shot);
        gun.speed = speed;
        return gun;
    }

    // ---- the figure ----

    private static readonly Dictionary<Kind, Atlas> Atlases = new();

    private static Atlas AtlasOf(Kind kind, Look look)
    {
        if (Atlases.TryGetValue(kind, out var cached) && cached.Texture.IsAlive) return cached;
        float l = look.Length, h = look.Height;
        var eye = Ellipse(0.05f, 0.06f);
        var parts = new[]
        {
            new Part("Body", l, h, Shape(kind, l, h), look.Fill, look.Shade,
                (x, y) => MathF.Abs(y) < h * 0.12f && (kind is Kind.Caterpillar or Kind.Slug or Kind.HotDog) ? look.Accent : null),
            new Part("Head", h * 0.8f, h * 0.8f, Ellipse(h * 0.38f, h * 0.38f), look.Fill, look.Shade,
                (x, y) => eye(x - h * 0.12f, y - h * 0.08f) < 0f ? Palette.Ink : null),
            new Part("Accent", h * 0.5f, h * 0.5f, RoundBox(h * 0.22f, h * 0.22f, h * 0.1f), look.Accent, look.Shade),
        };
        return Atlases[kind] = BodyArt.Build("Enemy" + kind + "Cards", parts);
    }

    private static Func<float, float, float> Shape(Kind kind, float l, float h) => kind switch
    {
        Kind.Slime or Kind.JellyFish or Kind.Propeller => Ellipse(l * 0.48f, h * 0.48f),
        Kind.Fish => Union(Ellipse(l * 0.38f, h * 0.45f), Moved(Ellipse(l * 0.12f, h * 0.3f), -l * 0.36f, 0f)),
        Kind.Bat => Union(Ellipse(l * 0.22f, h * 0.45f), Union(Moved(Ellipse(l * 0.2f, h * 0.18f), -l * 0.28f, h * 0.1f), Moved(Ellipse(l * 0.2f, h * 0.18f), l * 0.28f, h * 0.1f))),
        _ => RoundBox(l * 0.48f, h * 0.46f, h * 0.3f),
    };

    /// <summary>The model: Body, Head and Accent cards on an animator object at yaw 90, one material for all; Cull off since the turn mirrors it.</summary>
    private static void Figure(EnemyControl enemy, Kind kind, Look look)
    {
        var atlas = AtlasOf(kind, look);
        var normal = new Material(BuiltinShaders.UnlitTexture)
        {
            Name = "Enemy" + kind,
            MainTexture = atlas.Texture,
            Blend = BlendMode.Alpha,
            RenderQueueValue = RenderQueue.Transparent,
            Cull = CullMode.Off,
        };
        var deadLook = new Material(normal) { Name = "Enemy" + kind + " dead", Color = Palette.Haze };
        enemy.materials = new Material?[] { normal, deadLook };

        var model = Child(enemy.SceneObject, "Model", new Vector3(0f, look.Lift, 0f)).SceneObject;
        model.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var animator = model.AddComponent<Animator>();
        model.AddComponent<AnimEventListener>();
        float l = look.Length, h = look.Height;
        Card(model, atlas, normal, "Body", "Body", new Vector3(0f, 0f, 0f), 0.5f);
        var head = model;
        var headAt = new Vector3(0.01f, h * 0.15f, l * 0.45f);
        if (HasWalkerSpine(kind))
        {
            // The head rides the front bone of a spine that bends to the ground under it.
            head = Child(model, SpineFront, headAt).SceneObject;
            headAt = Vector3.Zero;
            Child(model, SpineBack, new Vector3(0f, 0f, -l * 0.45f));
        }
        Card(head, atlas, normal, "Head", "Head", headAt, 0.5f);
        Card(model, atlas, normal, "Accent", "Accent", new Vector3(0.02f, h * 0.45f, -l * 0.1f), 0f);
        animator.Controller = Controller(kind);
    }

    private static void Card(SceneObject figure, Atlas atlas, Material material, string name, string part, Vector3 at, float pivotAt)
    {
        var card = Child(figure, name, at).SceneObject;
        var renderer = card.AddComponent<BodyModelRenderer>();
        renderer.SharedMesh = PlayerBodies.CardMesh(atlas, part, pivotAt);
        renderer.SharedMaterial = material;
    }

    // ---- the controller ----

    private static Curve Wave(float length, float a, float b) => new(new Keyframe(0f, a), new Keyframe(length / 2f, b), new Keyframe(length, a));

    /// <summary>
    /// Layer-0 states "Idle" … "Stun", each entered when the int "state" names it; "Attack" replays on
    /// "transitionToSelf". Detect, Search, Stun and Attack play once and end. The caterpillars shoot
    /// at their attack's "Shoot" event; the bat's wings beat "Move".
    /// </summary>
    public static AnimatorController Controller(Kind kind)
    {
        var c = new AnimatorController("Enemy" + kind);
        foreach (var p in new[] { "state", "archetype", "subState" }) c.AddParameter(p, AnimatorParameterType.Int);
        foreach (var p in new[] { "attackDirX", "attackDirY", "springY" }) c.AddParameter(p, AnimatorParameterType.Float);
        c.AddParameter("transitionToSelf", AnimatorParameterType.Trigger);
        var layer = c.BaseLayer;
        string head = HasWalkerSpine(kind) ? SpineFront + "/Head" : "Head";

        var idle = new AnimationClip("Idle", 1.2f, loop: true).AnimateScale("Body", null, Wave(1.2f, 1f, 1.06f));
        var walk = new AnimationClip("Walk", 0.6f, loop: true).AnimateRotation("Body", Wave(0.6f, -4f, 4f), null, null)
            .AnimatePosition(head, null, Wave(0.6f, 0f, 0.05f), null);
        var run = new AnimationClip("Run", 0.35f, loop: true).AnimateRotation("Body", Wave(0.35f, -7f, 7f), null, null);
        var detect = new AnimationClip("Detect", 0.8f).AnimateScale("Accent", Wave(0.8f, 1f, 1.6f), Wave(0.8f, 1f, 1.6f));
        var search = new AnimationClip("Search", 1.5f).AnimateRotation(head, Wave(1.5f, -25f, 25f), null, null);
        var attack = new AnimationClip("Attack", 0.8f).AnimateRotation(head, new Curve(new Keyframe(0f, 0f), new Keyframe(0.3f, -30f), new Keyframe(0.8f, 0f)), null, null)
            .AnimateScale("Body", new Curve(new Keyframe(0f, 1f), new Keyframe(0.3f, 1.15f), new Keyframe(0.8f, 1f)), null);
        var dead = new AnimationClip("Dead", 1f).AnimateScale("Body", null, Curve.Linear(0f, 1f, 1f, 0.6f));
        var climb = new AnimationClip("Climb", 0.5f, loop: true).AnimateRotation("Accent", Wave(0.5f, -20f, 20f), null, null);
        var stun = new AnimationClip("Stun", 1.2f).AnimateRotation(head, Wave(0.4f, -30f, 30f), null, null);
        if (kind is Kind.Caterpillar or Kind.FixedCaterpillar) attack.AddEvent(0.35f, "Shoot");
        if (kind == Kind.Bat)
            foreach (var clip in new[] { idle, walk, run, attack }) clip.AddEvent(0.1f, "Move");

        var states = new[] { idle, walk, run, detect, search, attack, dead, climb, stun };
        AnimatorState? attackState = null;
        for (int i = 0; i < states.Length; i++)
        {
            var s = layer.AddState(states[i].Name, states[i]);
            if (kind == Kind.Slime) s.AddBehaviour<SlimeSquash>();
            layer.AddAnyStateTransition(s).WhenEquals("state", i).WithBlend(0.1f);
            if (i == (int)EnemyControl.State.Attack) attackState = s;
        }
        attackState!.AddTransition(attackState).WhenTrigger("transitionToSelf").WithBlend(0.05f);
        return c;
    }

    internal static Transform Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }
}

/// <summary>Squashes the slime's body card by the animator's "springY": taller as it springs up, flatter as it lands.</summary>
public sealed class SlimeSquash : StateBehaviour
{
    public override void OnStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex)
    {
        var body = animator.Transform.Find("Body");
        if (body == null) return;
        float s = Mathf.Clamp(animator.GetFloat("springY"), -0.5f, 0.5f);
        body.LocalScale = new Vector3(1f, 1f + s, 1f - s * 0.5f);
    }
}
