using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Content.Water;

/// <summary>
/// The game's bodies of water and the things that float in them: a pond (its trigger rebuilt from the
/// surface), a lake (an authored volume), an ocean ring on a closed clockwise spline round a planet,
/// and crates and balls. Water is Sea over Deep, slightly see-through, drawn over what swims in it.
/// The pond, lake, crate and ball are also level-editor templates in the "Placeable" folder.
/// </summary>
public static class WaterBodies
{
    public const string PondPath = "Placeable/Pond", LakePath = "Placeable/Lake", CratePath = "Placeable/FloatingCrate", BallPath = "Placeable/FloatingBall";

    /// <summary>Opacity of the surface and of the deep colour.</summary>
    public const float SurfaceAlpha = 0.72f, DeepAlpha = 0.88f;

    /// <summary>Drawn above the level's characters and props (which it covers when they are under water), below the banks.</summary>
    public const int WaterSortingOrder = 10, BankSortingOrder = 20;

    /// <summary>
    /// Mass and air drag of the floaters. A light crate would see the spin damping overshoot within one step, and a
    /// small ball without drag keeps bouncing on the surface, since the lift acts a step after the dip it answers.
    /// </summary>
    public const float CrateMass = 2f, BallMass = 1f, CrateDrag = 0.5f, BallDrag = 1f;

    public static void RegisterTemplates()
    {
        Placeables.AddObject("Pond", "placeable-pond", () => Pond(null, Vector2.Zero, 12, 2f).SceneObject);
        Placeables.AddObject("Lake", "placeable-lake", () => Lake(null, Vector2.Zero, 12, 2f,
            new[] { new Vector2(2f, 0f), new Vector2(9f, 0f), new Vector2(11.5f, 2.5f), new Vector2(-0.5f, 2.5f) }).SceneObject);
        Placeables.AddObject("FloatingCrate", "placeable-floating-crate", () => Crate(null, Vector2.Zero, null).SceneObject);
        Placeables.AddObject("FloatingBall", "placeable-floating-ball", () => Ball(null, Vector2.Zero, null).SceneObject);
    }

    /// <summary>
    /// A pond of <paramref name="points"/> points a unit apart from its left bank at <paramref name="at"/>, its surface
    /// <paramref name="depth"/> above: the trigger is rebuilt from the resting surface.
    /// </summary>
    public static Wave Pond(Transform? parent, Vector2 at, int points, float depth, float swell = 0.12f)
    {
        var o = WaterObject("Pond", parent, at);
        o.AddComponent<PolygonCollider>().IsTrigger = true;
        // Every point shapes the trigger: sampled more sparsely its top would stop short of the far bank.
        return AddWave(o, points, depth, swell, w => w.colliderAliasing = 1);
    }

    /// <summary>
    /// A lake like the pond, whose trigger is the authored <paramref name="volume"/> (counter-clockwise, local): its
    /// lowest point is the water's bottom, and what floats is measured against the surface.
    /// </summary>
    public static Wave Lake(Transform? parent, Vector2 at, int points, float depth, Vector2[] volume, float swell = 0.12f)
    {
        var o = WaterObject("Lake", parent, at);
        var trigger = o.AddComponent<PolygonCollider>();
        trigger.IsTrigger = true;
        trigger.Points = volume;
        var wave = AddWave(o, points, depth, swell, w => w.fillCollider = true);
        return wave;
    }

    /// <summary>
    /// An ocean round a planet's centre <paramref name="centre"/>: the surface points' bases on a circle of
    /// <paramref name="baseRadius"/> traced clockwise by a closed spline of <paramref name="nodes"/> nodes (the spline
    /// object at the wave's origin, unturned), the surface <paramref name="depth"/> further out.
    /// </summary>
    public static Wave Ocean(Transform? parent, Vector2 centre, float baseRadius, float depth, int points, int nodes = 8, float swell = 0.05f)
    {
        var o = WaterObject("Ocean", parent, centre);
        o.AddComponent<PolygonCollider>().IsTrigger = true;
        var splineObject = new SceneObject("Shore");
        splineObject.Transform.SetParent(o.Transform, worldPositionStays: false);
        var spline = splineObject.AddComponent<Spline>();
        // Handles that make each segment a close circular arc: 4/3 tan(θ/4) of the radius, over the chord.
        float arc = MathF.Tau / nodes;
        spline.bezierCPOffset = 4f / 3f * MathF.Tan(arc / 4f) / (2f * MathF.Sin(arc / 2f));
        for (int i = 0; i < nodes; i++)
        {
            // From the top, clockwise; each node's up is the way round.
            float degrees = 90f - i * 360f / nodes;
            float a = degrees * Mathf.Deg2Rad;
            var node = new SceneObject($"Node {i}");
            node.Transform.SetParent(splineObject.Transform, worldPositionStays: false);
            node.Transform.LocalPosition = new Vector3(MathF.Cos(a) * baseRadius, MathF.Sin(a) * baseRadius, 0f);
            node.Transform.LocalRotation = Quaternion.Euler(0f, 0f, degrees + 180f);
            spline.nodes.Add(node.Transform);
        }
        spline.nodes.Add(spline.nodes[0]);
        return AddWave(o, points, depth, swell);
    }

    private static SceneObject WaterObject(string name, Transform? parent, Vector2 at)
    {
        var o = new SceneObject(name) { Tag = Tags.Water };
        o.SetActive(false);
        if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        o.AddComponent<MeshHolder>();
        var look = o.AddComponent<MeshRenderer>();
        look.SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor) { Name = name, Cull = CullMode.Off };
        look.SortingLayerName = "Character";
        look.SortingOrder = WaterSortingOrder;
        return o;
    }

    private static Wave AddWave(SceneObject o, int points, float depth, float swell, Action<Wave>? tune = null)
    {
        var wave = o.AddComponent<Wave>();
        wave.numPoints = points;
        wave.yOffset = depth;
        wave.backgroundWaveMaxHeight = swell;
        wave.backgroundWaveCompression = 0.6f;
        wave.color = new Color(Palette.Sea.r, Palette.Sea.g, Palette.Sea.b, SurfaceAlpha);
        wave.colorDepth = new Color(Palette.Deep.r, Palette.Deep.g, Palette.Deep.b, DeepAlpha);
        tune?.Invoke(wave);
        Foam(o, wave);
        o.SetActive(true);
        return wave;
    }

    /// <summary>Width of the Foam line along a water surface, world units.</summary>
    public const float FoamWidth = 0.14f;

    /// <summary>The Foam edge along the wave's surface, a child at the wave's own place.</summary>
    private static void Foam(SceneObject water, Wave wave)
    {
        var foam = new SceneObject("Foam");
        foam.Transform.SetParent(water.Transform, worldPositionStays: false);
        var line = foam.AddComponent<LineMeshRenderer>();
        line.shader = BuiltinShaders.UnlitVertexColor;
        line.color = Palette.Foam;
        line.lineSize = FoamWidth;
        foam.AddComponent<WaveFoam>().wave = wave;
    }

    /// <summary>A wooden crate that floats, pulled by <paramref name="field"/> (or by world gravity without one).</summary>
    public static Body2D Crate(Transform? parent, Vector2 at, LocalGravity? field)
    {
        var o = Floater("Crate", parent, at, WorldArt.Crate);
        o.AddComponent<BoxCollider>().Size = new Vector2(WorldArt.CrateSize, WorldArt.CrateSize);
        return Pull(o, CrateMass, CrateDrag, field);
    }

    /// <summary>A beach ball that floats high, pulled by <paramref name="field"/> (or by world gravity without one).</summary>
    public static Body2D Ball(Transform? parent, Vector2 at, LocalGravity? field)
    {
        var o = Floater("Ball", parent, at, WorldArt.Ball);
        o.AddComponent<CircleCollider>().Radius = WorldArt.BallRadius;
        return Pull(o, BallMass, BallDrag, field);
    }

    /// <summary>A floating prop: ground the player stands and jumps on, as on the banks.</summary>
    private static SceneObject Floater(string name, Transform? parent, Vector2 at, Sprite sprite)
    {
        var o = new SceneObject(name) { Tag = Tags.Ground, Layer = Layers.Ground };
        if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        var look = o.AddComponent<SpriteRenderer>();
        look.Sprite = sprite;
        look.SortingLayerName = "Character";
        // A quad of the sprite's size, which is what a tap in the level editor picks.
        o.AddComponent<MeshHolder>().Mesh = Primitives.CreateQuad(sprite.Rect.width / sprite.PixelsPerUnit, sprite.Rect.height / sprite.PixelsPerUnit);
        return o;
    }

    private static Body2D Pull(SceneObject o, float mass, float drag, LocalGravity? field)
    {
        var body = o.AddComponent<Body2D>();
        body.Mass = mass;
        body.LinearDrag = drag;
        body.AngularDrag = drag;
        if (field != null) o.AddComponent<GravityControl>().localGravityDefault = field;
        return body;
    }

    /// <summary>A solid piece of bank (convex, local to <paramref name="parent"/>), drawn over the water beside it.</summary>
    public static SceneObject Bank(Transform parent, string name, Vector2[] convex, Color colour, Material? groundFill = null)
    {
        var o = new SceneObject(name) { Tag = Tags.Ground, Layer = Layers.Ground };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.AddComponent<PolygonCollider>().Points = convex;
        // In a level's ground fill the bank is drawn as its terrain, behind the characters walking
        // in its grass (the water's edge tints it); without one, flat over the water.
        if (groundFill != null)
        {
            Worlds.TerrainLook.Add(o, name + "Look", convex, groundFill);
            return o;
        }
        var look = Flat.Fill(o, name + "Look", convex, colour, 0f);
        var renderer = look.Get<MeshRenderer>()!;
        renderer.SortingLayerName = "Character";
        renderer.SortingOrder = BankSortingOrder;
        return o;
    }
}
