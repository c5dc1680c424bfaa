using Orbitkin.Content.Art;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// The plants that react to passers-by: a tree of three Rock bones under a Moss crown, a Rose or
/// Gold flower on its stem, and a tuft of Grass foliage, each with its trigger, standing on the
/// ground at its foot.
/// </summary>
public static class Plants
{
    /// <summary>Height of one trunk bone and of the whole tree to its crown, world units.</summary>
    public const float BoneLength = 2f, TreeHeight = 7f;

    /// <summary>A tree standing at <paramref name="foot"/> under <paramref name="parent"/>, turned by <paramref name="angle"/> degrees.</summary>
    public static TreePlant Tree(Transform parent, Vector3 foot, float angle = 0f)
    {
        var o = new SceneObject("Tree");
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = foot;
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        var trunk = WorldArt.Paint("tree_trunk", 0.7f, BoneLength + 0.2f,
            new WorldArt.Layer(WorldArt.Box(0f, 0f, 0.28f, BoneLength / 2f + 0.05f), Palette.Rock, Palette.Basalt));
        var crown = WorldArt.Paint("tree_crown", 4f, 3.4f,
            new WorldArt.Layer(WorldArt.Disc(0f, -0.2f, 1.5f), Palette.Moss, Palette.Moss),
            new WorldArt.Layer(WorldArt.Disc(-0.9f, 0.4f, 1f), Palette.Grass, Palette.Moss),
            new WorldArt.Layer(WorldArt.Disc(0.8f, 0.5f, 1.05f), Palette.Grass, Palette.Moss));
        var bones = new List<Transform>();
        Transform holder = o.Transform;
        for (int i = 0; i < 3; i++)
        {
            var bone = new SceneObject("Bone" + i);
            bone.Transform.SetParent(holder, worldPositionStays: false);
            bone.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0f, BoneLength, 0f);
            var look = new SceneObject("Look");
            look.Transform.SetParent(bone.Transform, worldPositionStays: false);
            look.Transform.LocalPosition = new Vector3(0f, BoneLength / 2f, 0.1f);
            look.AddComponent<SpriteRenderer>().Sprite = trunk;
            bones.Add(bone.Transform);
            holder = bone.Transform;
        }
        var top = new SceneObject("Crown");
        top.Transform.SetParent(holder, worldPositionStays: false);
        top.Transform.LocalPosition = new Vector3(0f, BoneLength + 0.8f, 0f);
        top.AddComponent<SpriteRenderer>().Sprite = crown;

        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(2f, TreeHeight);
        trigger.Offset = new Vector2(0f, TreeHeight / 2f);
        var tree = o.AddComponent<TreePlant>();
        tree.bones = bones.ToArray();
        // A touch throws the bend out to about 2.9 within a few frames, then the tree shakes back and
        // forth about once every 0.6 s, dying away within 5 s: the top bone turns some 12 degrees on
        // its own and the crown leans about 25 at the first swing.
        tree.bendFactor = new[] { 1.6f, 2.6f, 4.4f };
        tree.spring = new PhysicsHelper.Spring(0.5f, 3f, 3f, 0f, 0f);
        return tree;
    }

    /// <summary>A flower at <paramref name="foot"/> that sways and bends away from the player.</summary>
    public static FlowerPlant Flower(Transform parent, Vector3 foot, Color petals, float angle = 0f)
    {
        var o = new SceneObject("Flower");
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = foot;
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        var look = new SceneObject("Look");
        look.Transform.SetParent(o.Transform, worldPositionStays: false);
        look.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        look.AddComponent<SpriteRenderer>().Sprite = WorldArt.Paint("flower_" + (petals == Palette.Gold ? "gold" : "rose"), 0.9f, 1.5f,
            new WorldArt.Layer(WorldArt.Box(0f, -0.2f, 0.05f, 0.55f), Palette.Moss, Palette.Moss),
            new WorldArt.Layer(WorldArt.Disc(0f, 0.4f, 0.32f), petals, Palette.Flame),
            new WorldArt.Layer(WorldArt.Disc(0f, 0.4f, 0.12f), Palette.Sand, Palette.Clay));
        // A sway of 5 degrees either way every 2.5 s, out of step with the neighbours.
        var sway = o.AddComponent<AnimateTransform>();
        sway.rotationAxis = Vector3.Forward;
        sway.unscaledGameTime = false;
        sway.synchroTime = foot.x * 0.13f * 2.5f;
        sway.rotateAnimation = new Curve(new Keyframe(0f, 0f), new Keyframe(0.625f, 5f), new Keyframe(1.25f, 0f), new Keyframe(1.875f, -5f), new Keyframe(2.5f, 0f))
        {
            PreWrap = CurveWrap.Loop,
            PostWrap = CurveWrap.Loop,
        };
        var trigger = o.AddComponent<CircleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
        trigger.Offset = new Vector2(0f, 0.7f);
        var flower = o.AddComponent<FlowerPlant>();
        flower.animateTransform = sway;
        flower.spawnerPosition = new Vector3(0f, 1.4f, 0f);
        flower.bendFactor = 30f;
        flower.spring = new PhysicsHelper.Spring(0.5f, 1.5f, 8f, 0f, 0f);
        return flower;
    }

    /// <summary>A tuft of grass, <paramref name="width"/> × <paramref name="height"/>, whose top corners follow whatever walks through.</summary>
    public static Folliage Foliage(Transform parent, Vector3 foot, float width, float height)
    {
        var o = new SceneObject("Foliage");
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = foot;
        o.Transform.LocalScale = new Vector3(width, height, 1f);
        var mesh = o.AddComponent<MeshHolder>().Mesh;
        // Vertices 1 and 3 are the top corners the foliage bends.
        mesh.Vertices = new[] { new Vector3(0.5f, 0f, 0f), new Vector3(0.5f, 1f, 0f), new Vector3(-0.5f, 0f, 0f), new Vector3(-0.5f, 1f, 0f) };
        mesh.Colors = new[] { Palette.Moss, Palette.Sprout, Palette.Moss, Palette.Sprout };
        mesh.Uv = new[] { new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(0f, 1f) };
        mesh.Triangles = new[] { 0, 2, 1, 1, 2, 3 };
        mesh.MarkDynamic();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor) { Name = "Foliage", Cull = CullMode.Off };
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(1f, 1f);
        trigger.Offset = new Vector2(0f, 0.5f);
        var foliage = o.AddComponent<Folliage>();
        foliage.colliderHalfWidth = width / 2f;
        foliage.bendFactor = 0.6f;
        foliage.spring = new PhysicsHelper.Spring(0.5f, 1.5f, 10f, 0f, 0f);
        return foliage;
    }
}
