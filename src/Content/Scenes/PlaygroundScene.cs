using Orbitkin.Content.Art;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// A test level for the player's and the lander's moves: a long flat ground in a downward field
/// beside a round planet with its own radial pull, and on the ground a landing pad, a slope steeper
/// than 50°, a 30° ramp, a "Wall", an upright cliff, two one-way boards, a see-saw plank, a pool of
/// water, a rope hung beside a square block, a damage strip and a body-switch sign. The player
/// starts beside the lander, inside its boarding zone.
/// </summary>
public static class PlaygroundScene
{
    public const float GroundHalfLength = 60f;
    public const float PlanetRadius = 10f;
    public static readonly Vector2 PlanetCentre = new(80f, 20f);
    public const float MoonRadius = 5f;

    /// <summary>The rock ceiling over the planet's top: its underside's height above the ground, and its half width.</summary>
    public const float CeilingHeight = 2.9f, CeilingHalfWidth = 2.5f;
    public static readonly Vector2 MoonCentre = new(112f, 44f);

    /// <summary>The rope: its anchor, where its end hangs (within a jump of the ground), and the block it wraps round.</summary>
    public static readonly Vector2 RopeAnchor = new(-42f, 8f), RopeEnd = new(-47f, 7f), RopeBlock = new(-38.5f, 5.2f);

    /// <summary>How far right of the fulcrum the see-saw plank's middle lies.</summary>
    public const float PlankPivotOffset = 0.5f;

    /// <summary>The pool: its left bank (x), its surface points a unit apart, and its depth over the ground.</summary>
    public const float PoolFrom = -32f, PoolDepth = 3f;
    public const int PoolPoints = 9;

    /// <summary>Where the damage strip and the body-switch sign stand on the ground (x), and the strip's width.</summary>
    public const float DamageStripAt = -21f, DamageStripWidth = 2f, BodySwitchAt = 39.5f;

    public static void Build(Scene scene)
    {
        var root = new SceneObject(ContentRegistry.PlaygroundName);

        // The long flat ground, its top at y = 0, pulling down (priority 1).
        var ground = Solid(root, "Ground", new Vector2(0f, -2f), 0f, new Vector2(GroundHalfLength * 2f, 4f), Palette.Rock);
        ground.Tag = Tags.Ground;
        var field = new SceneObject("GroundField") { Layer = Layers.LocalGravity };
        field.Transform.SetParent(ground.Transform, worldPositionStays: false);
        field.Transform.LocalPosition = new Vector3(0f, 22f, 0f);
        var fieldArea = field.AddComponent<BoxCollider>();
        fieldArea.Size = new Vector2(GroundHalfLength * 2f, 40f);
        fieldArea.IsTrigger = true;
        var down = field.AddComponent<LocalGravity>();
        down.gravity = new Vector3(0f, -1f, 0f);
        down.priority = 1;

        // The round planet beside it, from the planet template: its gravity area pulls towards its
        // surface (priority 0). A low rock ceiling over its top is part of the same terrain: standing
        // under it the planet's ground is nearer, and a jump brings the ceiling nearer, so gravity
        // flips onto it.
        Planets.Create("Planet", root.Transform, new Vector3(PlanetCentre.x, PlanetCentre.y, 0f),
            Planets.Polygon(Planets.Disc(Vector2.Zero, PlanetRadius, 48)),
            Planets.Polygon(new List<Vector2>
            {
                new(-CeilingHalfWidth, PlanetRadius + CeilingHeight), new(CeilingHalfWidth, PlanetRadius + CeilingHeight),
                new(CeilingHalfWidth, PlanetRadius + CeilingHeight + 0.6f), new(-CeilingHalfWidth, PlanetRadius + CeilingHeight + 0.6f),
            }));

        // A moon within 50 units of the planet, whose pull fades in when the player leaves the
        // planet's field.
        Planets.Create("Moon", root.Transform, new Vector3(MoonCentre.x, MoonCentre.y, 0f),
            Planets.Polygon(Planets.Disc(Vector2.Zero, MoonRadius, 32)));

        // A zone that mirrors left and right, and a sideways pull that takes over only two units in.
        Zone(ground, "MirrorZone", new Vector2(46f, 3f), new Vector2(8f, 6f), new Vector3(0f, -1f, 0f), flipInput: true, hysteresis: false, Palette.Rose);
        Zone(ground, "SideZone", new Vector2(-54f, 4f), new Vector2(10f, 8f), new Vector3(-1f, 0f, 0f), flipInput: false, hysteresis: true, Palette.Foam);

        // On the ground: the pad, the steep slope and the see-saw plank.
        Solid(root, "Pad", new Vector2(14f, 0.25f), 0f, new Vector2(5f, 0.5f), Palette.Gold);
        Solid(root, "Slope", new Vector2(28f, 1.5f), 55f, new Vector2(10f, 1f), Palette.Lilac);
        // The fulcrum stops 0.1 short of the plank, so the plank can tip until an end meets the ground.
        Solid(root, "Fulcrum", new Vector2(-14f, 0.45f), 0f, new Vector2(0.6f, 0.9f), Palette.Rock);
        // The plank turns half a unit left of its middle: its longer right arm rests on the ground
        // facing the ramp, and its ends taper, so the player walks onto it, rides it up and tips it.
        var plank = new SceneObject("Plank") { Layer = Layers.Ground };
        plank.Transform.SetParent(root.Transform, worldPositionStays: false);
        plank.Transform.LocalPosition = new Vector3(-14f + PlankPivotOffset, 1.15f, 0f);
        var plankShape = new[] { new Vector2(-4f, 0f), new Vector2(-3.4f, -0.15f), new Vector2(3.4f, -0.15f), new Vector2(4f, 0f), new Vector2(3.4f, 0.15f), new Vector2(-3.4f, 0.15f) };
        plank.AddComponent<PolygonCollider>().Points = plankShape;
        Flat.Fill(plank, "PlankLook", plankShape, Palette.Sand, 0f);
        var plankBody = plank.AddComponent<Body2D>();
        plankBody.Mass = 3f;
        // It falls in the ground's field, so it rests on its longer arm until the player tips it.
        plank.AddComponent<GravityControl>().localGravityDefault = down;
        var pivot = plank.AddComponent<HingeJoint>();
        pivot.Anchor = new Vector2(-PlankPivotOffset, 0f);
        pivot.ConnectedAnchor = new Vector2(-14f, 1.15f);

        // A 30° ramp to stand still on, a "Wall" for the kitten to cling to and jump off, an untagged
        // cliff whose upright face it climbs too, and two one-way boards to jump up through and land
        // on, one on each of the layers the player passes.
        Solid(root, "Ramp", new Vector2(-5f, 0.6f), 30f, new Vector2(6f, 0.6f), Palette.Clay);
        Solid(root, "Wall", new Vector2(21f, 2f), 0f, new Vector2(0.6f, 4f), Palette.Basalt).Tag = Tags.Wall;
        Solid(root, "Cliff", new Vector2(36f, 1.5f), 0f, new Vector2(2f, 3f), Palette.Rock);
        OneWay(root, "LowBoard", new Vector2(6f, 1.8f), Layers.PlatformPlayer);
        OneWay(root, "HighBoard", new Vector2(9.5f, 3.6f), Layers.Platform);

        // A pool of water on the ground, deep enough to swim in, with a surface that swells and splashes.
        Water.WaterBodies.Pond(root.Transform, new Vector2(PoolFrom, 0f), PoolPoints, PoolDepth).SceneObject.Name = "Water";

        // The rope's end hangs where a jump from the ground catches it; swung right it wraps round the block.
        LevelPieces.Rope(root, RopeAnchor, RopeEnd, RopeBlock);

        // A strip that hurts while the player stands on it, and a sign that swaps the astronaut and the kitten.
        // Set into the ground with a lip of 0.02 on top, so it is walked onto without a step.
        Workshop.HazardObjects.DamageStrip(root.Transform, new Vector2(DamageStripAt, -0.13f), DamageStripWidth);
        Workshop.InteractionObjects.Sign(root.Transform, "BodySwitch", new Vector2(BodySwitchAt, 0f), BasicInteract.InteractAction.SwitchPlayer, Palette.Ember);
        root.AddComponent<Buddy.LendBuddy>();

        // The player starts beside the lander, inside its boarding zone.
        var playerSpawn = Point(root, "PlayerSpawn", new Vector2(1.6f, 0.45f));
        var landerSpawn = Point(root, "LanderSpawn", new Vector2(0f, 1.35f));

        var controller = root.AddComponent<SceneController>();
        controller.scene = ContentRegistry.PlaygroundName;
        controller.playerSpawnPoints = new[] { playerSpawn.Transform };
        controller.landerSpawnPoints = new[] { landerSpawn.Transform };
        SystemLevel.SavePlanets(controller);
    }

    /// <summary>
    /// A directional zone of priority 2 over the ground's field, held by the ground (whose collider
    /// the field measures): a faint tinted area with a polygon trigger.
    /// </summary>
    private static void Zone(SceneObject ground, string name, Vector2 at, Vector2 size, Vector3 pull, bool flipInput, bool hysteresis, Color tint)
    {
        var area = new SceneObject(name) { Layer = Layers.LocalGravity };
        area.Transform.SetParent(ground.Transform, worldPositionStays: false);
        area.Transform.Position = new Vector3(at.x, at.y, 0f);
        var trigger = area.AddComponent<PolygonCollider>();
        trigger.Points = Box(size);
        trigger.IsTrigger = true;
        var field = area.AddComponent<LocalGravity>();
        field.gravity = pull;
        field.priority = 2;
        field.flipInput = flipInput;
        field.hysteresis = hysteresis;
        Flat.Fill(area, name + "Look", Box(size), new Color(tint.r, tint.g, tint.b, 0.18f), 0.06f);
    }

    /// <summary>A thin board tagged "Platform": solid from above, passed through from below and the sides.</summary>
    private static void OneWay(SceneObject root, string name, Vector2 at, int layer)
    {
        var board = Solid(root, name, at, 0f, new Vector2(3f, 0.3f), Palette.Gold);
        board.Tag = Tags.Platform;
        board.Layer = layer;
    }

    private static Vector2[] Box(Vector2 size)
    {
        float hx = size.x / 2f, hy = size.y / 2f;
        return new[] { new Vector2(-hx, -hy), new Vector2(hx, -hy), new Vector2(hx, hy), new Vector2(-hx, hy) };
    }

    private static SceneObject Solid(SceneObject root, string name, Vector2 at, float angle, Vector2 size, Color colour)
    {
        var o = new SceneObject(name) { Layer = Layers.Ground };
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        o.AddComponent<BoxCollider>().Size = size;
        Flat.Fill(o, name + "Look", Box(size), colour, 0f);
        return o;
    }

    private static SceneObject Point(SceneObject root, string name, Vector2 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        return o;
    }
}
