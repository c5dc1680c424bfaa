using Orbitkin.Content.Art;
using Orbitkin.Content.Outline;
using Orbitkin.Content.Water;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The world systems beyond the home system, each a level of its own around its own origin, with
/// two or three planets, three stars and a landing pad: Reef's sandy atoll with its pond and
/// crates, Caverns' tunnelled rock with the rope and the satellite, and, in the Ember
/// constellation, Forge's embers and Spires' pale towers. Their build indices follow the first two
/// levels and never change.
/// </summary>
public static class WorldSystemScenes
{
    public const string Reef = "Reef", Caverns = "Caverns", Forge = "Forge", Spires = "Spires";

    /// <summary>Each system's level, build index and builder.</summary>
    public static readonly (string Name, int Index, Action<Scene> Build)[] All =
    {
        (Reef, 3, BuildReef),
        (Caverns, 4, BuildCaverns),
        (Forge, 5, BuildForge),
        (Spires, 6, BuildSpires),
    };

    public static void Register()
    {
        foreach (var (name, index, build) in All) BuildList.Register(index, name, build);
    }

    // ---- Reef ----

    public const string AtollName = "Atoll", PondName = "Water";
    public const float AtollRadius = 10f, AtollField = 3f;

    /// <summary>The lagoon cut into the atoll's top: a disc taken away, and the pond's surface height.</summary>
    public static readonly Vector2 LagoonCentre = new(0f, 11f);
    public const float LagoonRadius = 4f, PondSurface = 9.05f;

    /// <summary>The crates afloat on the lagoon, named apart from the ones on the flank.</summary>
    public const string PondCrateName = "Pond crate";

    /// <summary>Reef's start (left of the lagoon) and the pad (right of it), degrees from the atoll's top.</summary>
    public const float ReefSpawnAngle = 32f, ReefPadAngle = -42f;

    /// <summary>
    /// Where the crates fall onto the atoll's left flank, degrees from its top, and the ring they start on.
    /// The bay's gate stands between the first two: each lands well clear of it (a crate that lay against it
    /// could not be pushed from the one side it was reached from), with room for the player beside each.
    /// </summary>
    public static readonly float[] ReefCrateAngles = { 50f, 74f, 86f, 98f, 114f, 130f };
    public static int ReefCrateCount => ReefCrateAngles.Length;
    public const float ReefCrateRing = 12.2f;

    private static void BuildReef(Scene scene)
    {
        var level = new SystemLevel(Reef, Palette.Sand, Palette.Clay);
        var atoll = level.Planet(AtollName, Vector2.Zero, AtollField,
            Planets.Polygon(Planets.Disc(Vector2.Zero, AtollRadius, 48)),
            Planets.Polygon(Planets.Disc(LagoonCentre, LagoonRadius, 32), PolygonData.BooleanOperation.Difference));
        level.Plants(atoll, AtollRadius + WorldArt.PlantHeight / 2f - 0.05f, 100f, 150f, -120f, -170f);
        var islet = level.Disc("Islet", new Vector2(22f, 9f), 4f, 2f, 32);
        level.Plants(islet, 4f + WorldArt.PlantHeight / 2f - 0.05f, 0f, 180f);

        ReefPond(level.Root.Transform, atoll.localGravityArea);
        // The bowl's own pull, straight down: the planet's would lean what floats toward the nearer bank.
        float bottom = LagoonCentre.y - LagoonRadius;
        WorldSystemObjects.Zone(atoll, "LagoonPull", (bottom + PondSurface + 1f) / 2f, 0f, new Vector2(2f * LagoonRadius, PondSurface + 1f - bottom));
        LevelPieces.Crates(level.Root, Vector2.Zero, ReefCrateRing, ReefCrateAngles, atoll.localGravityArea);

        level.PlayerSpawn(atoll, AtollRadius, ReefSpawnAngle);
        level.Pad(atoll, AtollRadius, ReefPadAngle);
        level.InsidePipe(InsideEntrances.LagoonPipe, atoll, AtollRadius, InsideEntrances.ReefAngle, InsideLagoonScene.SceneName);
        level.Star(atoll, 1, 75f, AtollRadius + 1f);
        level.Star(atoll, 2, 160f, AtollRadius + 1f);
        level.Star(islet, 3, 20f, 5f);
        Bestiary.WorldSystemEnemies.Reef(level, atoll, islet);
        WorldSystemObjects.Reef(level, atoll, islet);
        var disc = level.Dress(new Vector3(16f, 8f, 0f), Palette.Night, Palette.Deep, Palette.Ink);
        level.Achievement(new[] { atoll, islet }, Array.Empty<AnimateSpawn>(), disc, new Vector3(16f, 8f, 0f) + new Vector3(2f, 2f, 0f), sunSky: new[] { Palette.Sea, Palette.Foam, Palette.Deep });
        level.Finish();
    }

    /// <summary>
    /// The lagoon's water: a lake whose volume is the bowl below the surface line, its surface points a unit apart
    /// from the left rim, with two crates afloat.
    /// </summary>
    private static void ReefPond(Transform root, LocalGravity? field)
    {
        float below = LagoonCentre.y - PondSurface;
        float half = MathF.Sqrt(LagoonRadius * LagoonRadius - below * below);
        float bottom = LagoonCentre.y - LagoonRadius;
        var bank = new Vector2(LagoonCentre.x - half, bottom);
        int points = (int)MathF.Round(2f * half) + 1;
        var volume = PondOutline().Select(p => p - bank).ToArray();
        var pond = WaterBodies.Lake(root, bank, points, PondSurface - bottom, volume);
        pond.SceneObject.Name = PondName;
        for (int i = 0; i < 2; i++)
            WaterBodies.Crate(root, new Vector2(LagoonCentre.x + (i == 0 ? -1.5f : 1.5f), PondSurface + 0.6f), field).SceneObject.Name = $"{PondCrateName} {i + 1}";
    }

    /// <summary>The pond: the lagoon's bowl below its surface line, level-local.</summary>
    public static Vector2[] PondOutline()
    {
        // Points of the bowl's circle below the surface, from its left rim round the bottom to its right rim.
        float reach = MathF.Acos((LagoonCentre.y - PondSurface) / LagoonRadius);
        var points = new List<Vector2>();
        const int steps = 12;
        for (int i = 0; i <= steps; i++)
        {
            float a = -reach + 2f * reach * i / steps;
            points.Add(LagoonCentre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * LagoonRadius);
        }
        return points.ToArray();
    }

    // ---- Caverns ----

    public const string RockName = "Rock";
    public const float RockRadius = 9f, RockField = 2f;
    public static readonly Vector2 RockCentre = new(7f, 6f);

    /// <summary>
    /// The tunnel cut through the rock's right flank, rock-local: from x to x, floor to roof. It is taller
    /// than twice the height at which a standing astronaut measures its pull (its centre and half a unit
    /// over the floor): at 2.4 that point lay midway, and the roof, as near as the floor, took the pull
    /// from it, turned the controls round and grew the grass overhead.
    /// </summary>
    public const float TunnelFrom = 3f, TunnelTo = 11f, TunnelFloor = -1.1f, TunnelRoof = 1.6f;

    /// <summary>The low ceiling over the rock's upper left: degrees from the top, and its gap over the ground.</summary>
    public const float CeilingAngle = 55f, CeilingGap = 1.7f;
    public static readonly Vector2 CeilingSize = new(4f, 0.4f);

    /// <summary>The rope over the rock's top, rock-local: its anchor, its raised end and the block beside it.</summary>
    public static readonly Vector2 RopeAnchor = new(-1f, 17f), RopeEnd = new(-6f, 15.5f), RopeBlock = new(2.6f, 12.4f);

    /// <summary>The start, the pad and the satellite, degrees from the rock's top; from the start the rope switch shows clear of the HUD's stars.</summary>
    public const float CavernsSpawnAngle = 30f, CavernsPadAngle = -32f, SatelliteAngle = -140f;
    public static readonly Vector3 HollowPosition = new(-16f, -12f, 0f);

    private static void BuildCaverns(Scene scene)
    {
        var level = new SystemLevel(Caverns, Palette.Basalt, Palette.Haze);
        var tunnel = new List<Vector2> { new(TunnelFrom, TunnelFloor), new(TunnelTo, TunnelFloor), new(TunnelTo, TunnelRoof), new(TunnelFrom, TunnelRoof) };
        var rock = level.Planet(RockName, RockCentre, RockField,
            Planets.Polygon(Planets.Disc(Vector2.Zero, RockRadius, 48)),
            Planets.Polygon(tunnel, PolygonData.BooleanOperation.Difference));
        level.Plants(rock, RockRadius + WorldArt.PlantHeight / 2f - 0.05f, 100f, 160f, -170f);
        var hollow = HollowPlanet.Build(level.Root.Transform, HollowPosition);
        level.Save(hollow.SceneObject);

        Ceiling(level, rock);
        var rope = LevelPieces.Rope(level.Root, RockCentre + RopeAnchor, RockCentre + RopeEnd, RockCentre + RopeBlock, level.GroundFill);
        SystemFeatures.Satellite(rock.Transform, RockRadius, SatelliteAngle);

        level.PlayerSpawn(rock, RockRadius, CavernsSpawnAngle);
        level.Pad(rock, RockRadius, CavernsPadAngle);
        level.InsidePipe(InsideEntrances.BestiaryPipe, rock, RockRadius, InsideEntrances.CavernsAngle, InsideBestiaryScene.SceneName);
        CavernsVegetation(rock.Transform);
        level.Star(rock, 1, 120f, RockRadius + 1f);
        // Deep in the tunnel, above its floor.
        level.Star(rock, 2, -90f, 8f);
        level.Star(hollow, 3, 0f, HollowPlanet.Radius + 1.5f);
        Bestiary.WorldSystemEnemies.Caverns(level, rock, hollow);
        WorldSystemObjects.Caverns(level, rock, rope);
        var disc = level.Dress(new Vector3(-12f, 12f, 0f), Palette.Ink, Palette.Dusk, Palette.Basalt);
        level.Achievement(new[] { rock, hollow }, Array.Empty<AnimateSpawn>(), disc, new Vector3(-12f, 12f, 0f) + new Vector3(2f, 2f, 0f), sunSky: new[] { Palette.Haze, Palette.Lilac, Palette.Dusk });
        level.Finish();
    }

    /// <summary>A tree, flowers and grass on the rock that bend at a touch.</summary>
    private static void CavernsVegetation(Transform rock)
    {
        Vector3 On(float angle, float lift) => Quaternion.Euler(0f, 0f, angle) * new Vector3(0f, RockRadius + lift, 0.1f);
        Plants.Tree(rock, On(95f, -0.1f), 95f).Transform.LocalScale = Vector3.One * 0.6f;
        Plants.Flower(rock, On(38f, -0.05f), Palette.Rose, 38f);
        Plants.Flower(rock, On(-60f, -0.05f), Palette.Gold, -60f);
        Plants.Foliage(rock, On(8f, -0.05f), 1.6f, 0.7f).Transform.LocalRotation = Quaternion.Euler(0f, 0f, 8f);
    }

    /// <summary>A slab of rock over the ground, low enough that a jump under it flips gravity onto it.</summary>
    private static void Ceiling(SystemLevel level, World rock)
    {
        var ceiling = level.Point("Ceiling", rock, RockRadius + CeilingGap + CeilingSize.y / 2f, CeilingAngle).SceneObject;
        ceiling.Tag = Tags.Ground;
        ceiling.Layer = Layers.Ground;
        ceiling.AddComponent<BoxCollider>().Size = CeilingSize;
        float hx = CeilingSize.x / 2f, hy = CeilingSize.y / 2f;
        TerrainLook.Add(ceiling, "CeilingLook", new[] { new Vector2(-hx, -hy), new Vector2(hx, -hy), new Vector2(hx, hy), new Vector2(-hx, hy) }, level.GroundFill);
    }

    // ---- Forge and Spires ----

    private static void BuildForge(Scene scene)
    {
        var level = new SystemLevel(Forge, Palette.Basalt, Palette.Ember);
        var anvil = level.Planet("Anvil", Vector2.Zero, 3f,
            Planets.Polygon(Planets.Disc(Vector2.Zero, 10f, 48)),
            Planets.Polygon(WorldSystemObjects.PlatePit(10f), PolygonData.BooleanOperation.Difference));
        level.Plants(anvil, 10f + WorldArt.PlantHeight / 2f - 0.05f, 90f, 180f, -110f);
        // Low on the anvil's left, out of the start's view: above it, it lay under the HUD's counters.
        var cinder = level.Disc("Cinder", new Vector2(-20f, -1f), 4f, 2f, 32);
        level.Plants(cinder, 4f + WorldArt.PlantHeight / 2f - 0.05f, 45f, -135f);
        level.PlayerSpawn(anvil, 10f, 15f);
        level.Pad(anvil, 10f, -40f);
        level.InsidePipe(InsideEntrances.ArmoryPipe, anvil, 10f, InsideEntrances.ForgeAngle, Armory.InsideArmoryScene.SceneName);
        level.Star(anvil, 1, 60f, 11f);
        level.Star(anvil, 2, -150f, 11f);
        level.Star(cinder, 3, 0f, 5f);
        Bestiary.WorldSystemEnemies.Forge(level, anvil, cinder);
        Armory.WorldSystemShots.Forge(level, anvil, cinder);
        WorldSystemObjects.Forge(level, anvil, cinder);
        var disc = level.Dress(new Vector3(15f, 10f, 0f), Palette.Night, Palette.Basalt, Palette.Ink);
        level.Achievement(new[] { anvil, cinder }, Array.Empty<AnimateSpawn>(), disc, new Vector3(15f, 10f, 0f) + new Vector3(2f, 2f, 0f), sunSky: new[] { Palette.Ember, Palette.Sand, Palette.Dusk });
        level.Finish();
    }

    /// <summary>
    /// Where the journey's end point and its sign stand on the Shard, degrees from its top: on its
    /// underside, facing away from the Needle. A player comes down there only to go home: the way from
    /// the Needle lands on the Shard's other side, by its star and the maze, and no way round the
    /// Needle passes it. Out of the start's view, too, so the ending is not given away.
    /// </summary>
    public const float SpiresEndAngle = -120f;

    /// <summary>The Shard's radius: the small planet under the marble maze.</summary>
    public const float ShardRadius = 3.5f;

    /// <summary>
    /// How far the Shard's pull reaches past its ground: over the whole of the maze's own pull above it, so a
    /// player who walks, jumps or flies out of that pull is still the Shard's and falls back to it.
    /// </summary>
    public const float ShardFieldReach = 7.6f;

    private static void BuildSpires(Scene scene)
    {
        var level = new SystemLevel(Spires, Palette.Foam, Palette.Lilac);
        // A round base with a tower on top, capped by a knob.
        var tower = new List<Vector2> { new(-1.5f, 5f), new(1.5f, 5f), new(1.5f, 12f), new(-1.5f, 12f) };
        var needle = level.Planet("Needle", Vector2.Zero, 2.5f,
            Planets.Polygon(Planets.Disc(Vector2.Zero, 7f, 48)),
            Planets.Polygon(tower),
            Planets.Polygon(Planets.Disc(new Vector2(0f, 12f), 2f, 20)));
        level.Plants(needle, 7f + WorldArt.PlantHeight / 2f - 0.05f, 100f, 170f, -120f);
        var shard = level.Disc("Shard", new Vector2(20f, -10f), ShardRadius, ShardFieldReach, 32);
        var crown = level.Disc("Crown", new Vector2(-18f, -14f), 3f, 2f, 28);
        level.Plants(shard, 3.5f + WorldArt.PlantHeight / 2f - 0.05f, 90f);
        level.Plants(crown, 3f + WorldArt.PlantHeight / 2f - 0.05f, -90f);
        level.PlayerSpawn(needle, 7f, 45f);
        level.Pad(needle, 7f, -52f);
        level.InsidePipe(InsideEntrances.WorkshopPipe, needle, 7f, InsideEntrances.SpiresAngle, Workshop.InsideWorkshopScene.SceneName);
        // Atop the tower's knob.
        level.Star(needle, 1, 0f, 15f);
        level.Star(shard, 2, 30f, 4.5f);
        level.Star(crown, 3, -20f, 4f);
        Bestiary.WorldSystemEnemies.Spires(level, needle, crown);
        WorldSystemObjects.Spires(level, needle, shard);
        // The last system ends the journey: its end point under the Shard, upright on its ground, takes the player home.
        var endFoot = level.Point("EndFoot", shard, ShardRadius, SpiresEndAngle);
        var endPoint = Workshop.PipeObjects.EndPoint(endFoot, new Vector3(0f, 0.7f, 0f), ContentRegistry.FirstLevelName);
        LevelEffects.EndSign(level, shard, ShardRadius, SpiresEndAngle, endPoint);
        var disc = level.Dress(new Vector3(-15f, 9f, 0f), Palette.Night, Palette.Haze, Palette.Dusk);
        level.Achievement(new[] { needle, shard, crown }, Array.Empty<AnimateSpawn>(), disc, new Vector3(-15f, 9f, 0f) + new Vector3(2f, 2f, 0f), sunSky: new[] { Palette.Lilac, Palette.Foam, Palette.Haze });
        level.Finish();
    }
}
