using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Content.Worlds;

/// <summary>Pieces several levels place: a rope hung beside a block, crates that fall onto a planet, a pond.</summary>
public static class LevelPieces
{
    /// <summary>Side of the square block beside a rope, world units.</summary>
    public const float RopeBlockSize = 2f;

    /// <summary>
    /// A rope hanging from <paramref name="anchorAt"/>, its end raised to <paramref name="endAt"/>,
    /// beside a square block on the ground layer at <paramref name="blockAt"/> whose corners it wraps
    /// round: anchor, hinge anchor with the joint, two end pieces, the line and the grab trigger.
    /// </summary>
    public static RopeSystem Rope(SceneObject root, Vector2 anchorAt, Vector2 endAt, Vector2 blockAt, Material? groundFill = null)
    {
        var block = Point(root, "RopeBlock", blockAt);
        block.Layer = Layers.Ground;
        var square = Square(RopeBlockSize);
        block.AddComponent<PolygonCollider>().Points = square;
        // In a level's ground fill the block is drawn as its terrain; without one, flat.
        if (groundFill != null) TerrainLook.Add(block, "RopeBlockLook", square, groundFill);
        else Flat.Fill(block, "RopeBlockLook", square, Palette.Haze, 0f);
        return Rope(root, anchorAt, endAt);
    }

    /// <summary>
    /// A rope hung at <paramref name="anchorAt"/>: anchor, hinge anchor with the joint, the end at
    /// <paramref name="endAt"/>, two end pieces, the line and the grab trigger.
    /// </summary>
    public static RopeSystem Rope(SceneObject root, Vector2 anchorAt, Vector2 endAt)
    {
        var anchor = Point(root, "RopeAnchor", anchorAt);
        Flat.Fill(anchor, "AnchorLook", Flat.Ring(0.25f, 12), Palette.Bone, 0f);

        var hinge = Point(root, "RopeHinge", anchorAt);
        hinge.AddComponent<Body2D>().BodyType = BodyType.Kinematic;
        var joint = hinge.AddComponent<DistanceJoint>();
        joint.MaxDistanceOnly = true;

        var end = Point(root, "RopeEnd", endAt);
        end.Layer = Layers.Rope;
        var endBody = end.AddComponent<Body2D>();
        endBody.Mass = 1f;
        endBody.LinearDrag = 0.05f;
        var grab = end.AddComponent<CircleCollider>();
        grab.Radius = 0.8f;
        grab.IsTrigger = true;
        joint.ConnectedBody = endBody;

        var piece = Point(root, "RopeEndPiece", endAt + new Vector2(0f, -0.6f));
        piece.Layer = Layers.Rope;
        var pieceBody = piece.AddComponent<Body2D>();
        pieceBody.Mass = 0.2f;
        var pieceHinge = piece.AddComponent<HingeJoint>();
        pieceHinge.ConnectedBody = endBody;
        pieceHinge.Anchor = new Vector2(0f, 0.6f);
        var tip = new SceneObject("RopeEndTip");
        tip.Transform.SetParent(piece.Transform, worldPositionStays: false);
        tip.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        Flat.Fill(tip, "TipLook", Flat.Ring(0.18f, 10), Palette.Gold, -0.01f);

        var line = new SceneObject("RopeLine");
        line.Transform.SetParent(root.Transform, worldPositionStays: false);
        var renderer = line.AddComponent<LineMeshRenderer>();
        Scenery.RopeLook(renderer);

        var rope = end.AddComponent<RopeSystem>();
        rope.ropeAttachAnchor = anchor;
        rope.ropeHingeAnchor = hinge;
        rope.ropeJoint = joint;
        rope.ropeEnds = new[] { piece.Transform, tip.Transform };
        rope.ropeRenderer = renderer;

        var trigger = end.AddComponent<Trigger>();
        trigger.triggerFilter = Trigger.TriggerFilter.None;
        trigger.playerEnter.AddDynamicCall(rope, nameof(RopeSystem.RequestControl));
        trigger.playerStay.AddDynamicCall(rope, nameof(RopeSystem.RequestControl));
        return rope;
    }

    /// <summary>
    /// Crates round a planet centre at <paramref name="angles"/> (degrees from the top, counter-clockwise),
    /// <paramref name="ringRadius"/> from it, pulled by <paramref name="field"/> from their first step.
    /// </summary>
    public static List<GravityControl> Crates(SceneObject root, Vector2 centre, float ringRadius, IReadOnlyList<float> angles, LocalGravity? field)
    {
        var crates = new List<GravityControl>();
        for (int i = 0; i < angles.Count; i++)
        {
            float angle = angles[i];
            var crate = new SceneObject($"Crate {i + 1}");
            crate.Transform.SetParent(root.Transform, worldPositionStays: false);
            crate.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
            crate.Transform.LocalPosition = new Vector3(centre.x, centre.y, 0f) + crate.Transform.LocalRotation * new Vector3(0f, ringRadius, 0f);
            crates.Add(Crate(crate, field));
        }
        return crates;
    }

    /// <summary>Makes <paramref name="o"/> a crate: a body, a box and its look, pulled by <paramref name="field"/>; ground to stand and jump on.</summary>
    public static GravityControl Crate(SceneObject o, LocalGravity? field)
    {
        o.Layer = Layers.Ground;
        // Tagged as the rock is: a player walking into it with the rock under one ground ray and the
        // crate under the other would otherwise see two kinds of ground, stop turning to it and jerk
        // back upright on every other step.
        o.Tag = Tags.Ground;
        o.AddComponent<Body2D>().Mass = 1f;
        o.AddComponent<BoxCollider>().Size = new Vector2(WorldArt.CrateSize, WorldArt.CrateSize);
        var look = o.AddComponent<SpriteRenderer>();
        look.Sprite = WorldArt.Crate;
        // In front of the planet's grass band, among the characters.
        look.SortingLayerName = "Character";
        var control = o.AddComponent<GravityControl>();
        control.localGravityDefault = field;
        return control;
    }

    private static Vector2[] Square(float size)
    {
        float h = size / 2f;
        return new[] { new Vector2(-h, -h), new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h) };
    }

    private static SceneObject Point(SceneObject root, string name, Vector2 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        return o;
    }
}
