using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;
using Kind = Orbitkin.Game.Actors.EnemyControl.Archetype;
using Move = Orbitkin.Game.Actors.SpiderScript.AnchorMoveState;

namespace Orbitkin.Content.Bestiary;

/// <summary>The kinds with extra parts: the spider on its thread, the hopping slime and the chameleon's tongue.</summary>
public static partial class EnemyKinds
{
    /// <summary>The fixed spider's climb cycle: hang, climb, wait at the top, drop.</summary>
    public static readonly SpiderScript.AnchorSynchro[] ClimbCycle =
    {
        new(1.5f, Move.IdleDown), new(1.5f, Move.MoveUp), new(1f, Move.IdleUp), new(0.6f, Move.MoveDown),
    };

    /// <summary>
    /// A spider hanging <paramref name="thread"/> below its anchor (a static body with the thread's
    /// joint and line), climbing <paramref name="climb"/> up it and dropping again, the cycle starting
    /// after <paramref name="synchro"/> seconds.
    /// </summary>
    public static EnemyControl FixedSpider(Transform parent, string name, Vector3 at, float thread, float climb, float synchro = 0f)
    {
        var anchor = new SceneObject(name + "Anchor");
        anchor.Transform.SetParent(parent, worldPositionStays: false);
        anchor.Transform.LocalPosition = at + new Vector3(0f, thread, 0f);
        anchor.AddComponent<Body2D>().BodyType = BodyType.Static;
        var line = anchor.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.Width = 0.05f;
        line.StartColor = line.EndColor = Palette.Bone;
        line.SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor) { Name = "SpiderThread", Cull = CullMode.Off };
        line.SetPosition(1, new Vector3(0f, -thread, 0f));
        Flat.FillOn(anchor, name + "AnchorLook", Flat.Ring(0.2f, 8), Palette.Basalt);

        var spider = Build(parent, name, Kind.FixedSpider, at, e => e.synchroTime = synchro);
        var joint = anchor.AddComponent<DistanceJoint>();
        joint.ConnectedBody = spider.Get<Body2D>();
        joint.Distance = thread;
        var script = spider.AddComponent<SpiderScript>();
        script.enemyControl = spider;
        script.anchor = anchor.Transform;
        script.anchorMoveDistance = climb;
        script.anchorSynchros = (SpiderScript.AnchorSynchro[])ClimbCycle.Clone();
        return spider;
    }

    /// <summary>
    /// A spider sitting on the end of <paramref name="rope"/>: it follows the end, and a character
    /// grabbing the rope kills it (the rope stays).
    /// </summary>
    public static EnemyControl RopeSpider(Transform parent, string name, RopeSystem rope)
    {
        var spider = Build(parent, name, Kind.FixedSpider, rope.Transform.Position);
        spider.Get<Body2D>()!.BodyType = BodyType.Kinematic;
        var script = spider.AddComponent<SpiderScript>();
        script.enemyControl = spider;
        script.anchor = rope.Transform;
        script.anchorMoveDistance = 0f;
        script.destroyAnchor = false;
        return spider;
    }

    /// <summary>
    /// A slime hopping round the closed loop of <paramref name="stops"/> (world points where it rests):
    /// each stop's control point sits 3 units above it, so every hop arcs up and lands from above.
    /// </summary>
    public static EnemyControl Slime(Transform parent, string name, params Vector2[] stops)
    {
        var path = Workshop.PathObjects.Path(parent, name + "Hops", PathDefinition.ePathType.Bezier, stops);
        path.bezierCPNodeTangent = true;
        foreach (var node in path.nodes!) Workshop.Build.Point(node, "Control", new Vector3(0f, 3f, 0f));
        var slime = Build(parent, name, Kind.Slime, new Vector3(stops[0].x, stops[0].y, 0f), e => e.path = path);
        var script = slime.AddComponent<SlimeScript>();
        script.enemyControl = slime;
        script.moveSpeedFactor = new Curve(new Keyframe(0f, 0.5f), new Keyframe(0.5f, 1.5f), new Keyframe(1f, 0.5f));
        return slime;
    }

    /// <summary>
    /// A chameleon whose tongue shoots <paramref name="reach"/> ahead on each attack: a platform the
    /// player can stand on along it, a hurting tip and a stretched picture.
    /// </summary>
    public static EnemyControl FixedChameleon(Transform parent, string name, Vector3 at, float reach, float synchro = 0f)
    {
        var chameleon = Build(parent, name, Kind.FixedChameleon, at, e =>
        {
            e.synchroTime = synchro;
            e.attackTime = 3f;
            e.idleTime = 1.5f;
        });
        var o = chameleon.SceneObject;
        var model = o.Transform.Find("Model")!;
        var bone = Child(model.SceneObject, "Tongue", new Vector3(0f, 0.1f, 0.5f));
        bone.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var controller = model.SceneObject.Get<Animator>()!.Controller!;
        var attack = controller.BaseLayer.FindState("Attack")!.Clip!;
        attack.AnimatePosition("Tongue", null, null,
            new Curve(new Keyframe(0f, 0.5f), new Keyframe(0.3f, 0.5f + reach), new Keyframe(2.6f, 0.5f + reach), new Keyframe(2.9f, 0.5f)));

        var platform = Child(o, "TonguePlatform", new Vector3(0f, 0.1f, 0f));
        platform.SceneObject.Layer = Layers.Platform;
        platform.SceneObject.Tag = Tags.Platform;
        // Its own body, so that standing on it is no touch of the chameleon.
        platform.SceneObject.AddComponent<Body2D>().BodyType = BodyType.Kinematic;
        var box = platform.SceneObject.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.1f, 0.25f);
        var tip = Child(o, "TongueTip", new Vector3(0.5f, 0.1f, 0f));
        // A solid of the chameleon's body: touching it is touching the chameleon.
        var tipCollider = tip.SceneObject.AddComponent<CircleCollider>();
        tipCollider.Radius = 0.3f;
        var sprite = Child(o, "TongueLook", new Vector3(0.5f, 0.1f, 0f));
        Flat.FillOn(sprite.SceneObject, "TongueFill", Workshop.Build.Box(new Vector2(1f, 0.2f), new Vector2(-0.5f, 0f)), Palette.Rose);

        var script = o.AddComponent<ChameleonScript>();
        script.enemyControl = chameleon;
        script.tonguePlatformCollider = box;
        script.tongueDamageCollider = tipCollider;
        script.tongueDamageSprite = sprite;
        script.tongueBone = bone;
        return chameleon;
    }

    /// <summary>The walker's spine bones under its model: the front one carries the head, the back one stands at its tail.</summary>
    public const string SpineFront = "SpineFront", SpineBack = "SpineBack";

    /// <summary>The walkers whose spine bends to the ground.</summary>
    public static bool HasWalkerSpine(Kind kind) => kind == Kind.Caterpillar;

    /// <summary>
    /// A walker's spine, front bone first (it swings about the back one); its gun is pinned to the
    /// front bone, so its shots leave from the bent head.
    /// </summary>
    private static void WalkerSpine(EnemyControl walker)
    {
        var model = walker.Transform.Find("Model")!;
        var front = model.Find(SpineFront)!;
        walker.spineIK = new Transform?[] { front, model.Find(SpineBack)! };
        var gun = walker.Transform.Find("Gun");
        if (gun == null) return;
        walker.snapSpineIK = new[] { new SnapSpineIK { spineIndex = 0, transform = gun, offset = front.InverseTransformPoint(gun.Position) } };
    }

    /// <summary>A croc whose jaw bone, the first of its spine, points ahead: it bites two units in front of its head.</summary>
    private static void CrocSpine(EnemyControl croc, Look look)
    {
        var model = croc.Transform.Find("Model")!;
        var jaw = Child(model.SceneObject, "Jaw", new Vector3(0f, 0f, look.Length * 0.3f));
        jaw.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var tail = Child(model.SceneObject, "Tail", new Vector3(0f, 0f, -look.Length * 0.4f));
        croc.spineIK = new Transform?[] { jaw, tail };
    }
}
