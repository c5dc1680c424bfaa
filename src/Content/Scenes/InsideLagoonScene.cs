using Orbitkin.Content.Art;
using Orbitkin.Content.Water;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// A test level for the water, all within 60 units of its origin: on flat ground in a downward field a
/// pond (its trigger rebuilt from the surface, its banks shelving) and a lake in a bowl (an authored volume), and beside
/// them a planet ringed by an ocean. Crates and balls fall into each and float. The player starts on
/// the bank between pond and lake, the lander on the far bank, ready to set down on the ocean. An
/// "Inside" level: a death here restarts it.
/// </summary>
public static class InsideLagoonScene
{
    public const string SceneName = "InsideLagoon";

    /// <summary>The pond: its left bank and bottom, points, depth (its surface is level with the ground at y = 0).</summary>
    public static readonly Vector2 PondAt = new(-50f, -3f);
    public const int PondPoints = 21;
    public const float PondDepth = 3f;

    /// <summary>How far out from each wall the pond's banks shelve down to its floor.</summary>
    public const float PondShelf = 3f;

    /// <summary>The lake: its left end at the bottom line, points, depth, and the bowl's floor between these local x.</summary>
    public static readonly Vector2 LakeAt = new(-24f, -3f);
    public const int LakePoints = 19;
    public const float LakeDepth = 3f, LakeFloorFrom = 3f, LakeFloorTo = 15f;

    /// <summary>The planet and its ocean: the bases lie inside the rock, the surface three units above the ground.</summary>
    public static readonly Vector2 PlanetCentre = new(30f, 0f);
    public const float PlanetRadius = 8f, OceanBaseRadius = 7f, OceanDepth = 4f;
    public const int OceanPoints = 120;

    /// <summary>
    /// The ground runs from <see cref="GroundFrom"/> to <see cref="GroundTo"/> (the field's width), walled at
    /// both ends by rock <see cref="WallHeight"/> tall: no walk, jump or jetpack climb gets past, and the
    /// lander lifts off over the right one to the ocean.
    /// </summary>
    public const float GroundFrom = -58f, GroundTo = 2f, WallHeight = 16f;

    public static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName);
        var t = root.Transform;

        // The ground: banks at y = 0, the pond's floor at −3, the lake's bowl with sloping sides.
        var rock = Palette.Rock;
        var floor = WaterBodies.Bank(t, "Floor", Box(new Vector2(GroundFrom, -5f), new Vector2(GroundTo, -3f)), Palette.Basalt, Ground);
        WaterBodies.Bank(t, "LeftBank", Box(new Vector2(GroundFrom, -3f), new Vector2(-50f, 0f)), rock, Ground);
        WaterBodies.Bank(t, "MiddleBank", Box(new Vector2(-30f, -3f), new Vector2(-24f, 0f)), rock, Ground);
        WaterBodies.Bank(t, "RightBank", Box(new Vector2(-6f, -3f), new Vector2(GroundTo, 0f)), rock, Ground);
        // Beyond either end there is no ground and no pull, only a fall that never ends: rock walls keep the player in.
        WaterBodies.Bank(t, "LeftWall", Box(new Vector2(GroundFrom - 1f, -5f), new Vector2(GroundFrom, WallHeight)), rock, Ground);
        WaterBodies.Bank(t, "RightWall", Box(new Vector2(GroundTo, -5f), new Vector2(GroundTo + 1f, WallHeight)), rock, Ground);
        // The pond's banks shelve down to its floor, as the lake's do: a swimmer at either wall walks up out of it.
        WaterBodies.Bank(t, "PondShelfLeft", new[] { PondAt, PondAt + new Vector2(PondShelf, 0f), PondAt + new Vector2(0f, PondDepth) }, rock, Ground);
        var pondRight = PondAt + new Vector2(PondPoints - 1, 0f);
        WaterBodies.Bank(t, "PondShelfRight", new[] { pondRight - new Vector2(PondShelf, 0f), pondRight, pondRight + new Vector2(0f, PondDepth) }, rock, Ground);
        WaterBodies.Bank(t, "LakeSlopeLeft", new[] { LakeAt, LakeAt + new Vector2(LakeFloorFrom, 0f), LakeAt + new Vector2(0f, LakeDepth) }, rock, Ground);
        WaterBodies.Bank(t, "LakeSlopeRight", new[] { LakeAt + new Vector2(LakeFloorTo, 0f), LakeAt + new Vector2(LakePoints - 1, 0f), LakeAt + new Vector2(LakePoints - 1, LakeDepth) }, rock, Ground);

        var field = new SceneObject("GroundField") { Layer = Layers.LocalGravity };
        field.Transform.SetParent(floor.Transform, worldPositionStays: false);
        field.Transform.LocalPosition = new Vector3((GroundFrom + GroundTo) / 2f, 9f, 0f);
        var area = field.AddComponent<BoxCollider>();
        area.Size = new Vector2(GroundTo - GroundFrom, 30f);
        area.IsTrigger = true;
        var down = field.AddComponent<LocalGravity>();
        down.gravity = new Vector3(0f, -1f, 0f);
        down.priority = 1;

        // The pond, with three crates and two balls dropping in.
        WaterBodies.Pond(t, PondAt, PondPoints, PondDepth);
        Floaters(t, down, new Vector2(-47f, 4f), 5, 3.5f);

        // The lake: its trigger is the bowl, a little above the surface, and the quad under its surface lifts.
        var volume = new[]
        {
            new Vector2(LakeFloorFrom, 0f), new Vector2(LakeFloorTo, 0f),
            new Vector2(LakePoints - 1 + 0.5f, LakeDepth + 0.5f), new Vector2(-0.5f, LakeDepth + 0.5f),
        };
        WaterBodies.Lake(t, LakeAt, LakePoints, LakeDepth, volume);
        Floaters(t, down, new Vector2(-19f, 5f), 4, 3f);

        // The ocean planet: its pull reaches past the surface.
        World planet = Planets.Create("OceanPlanet", t, new Vector3(PlanetCentre.x, PlanetCentre.y, 0f),
            Planets.Polygon(Planets.Disc(Vector2.Zero, PlanetRadius, 64)));
        planet.gravityAreaOffset = 8f;
        WaterBodies.Ocean(t, PlanetCentre, OceanBaseRadius, OceanDepth, OceanPoints);
        for (int i = 0; i < 8; i++)
        {
            float a = (70f - i * 45f) * Mathf.Deg2Rad;
            var at = PlanetCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (OceanBaseRadius + OceanDepth + 2.5f);
            if (i % 2 == 0) WaterBodies.Crate(t, at, planet.localGravityArea);
            else WaterBodies.Ball(t, at, planet.localGravityArea);
        }

        var playerSpawn = Point(t, "PlayerSpawn", new Vector2(-27f, 0.5f));
        var landerSpawn = Point(t, "LanderSpawn", new Vector2(-2f, 1.35f));
        var controller = root.AddComponent<SceneController>();
        controller.scene = SceneName;
        controller.playerSpawnPoints = new[] { playerSpawn };
        controller.landerSpawnPoints = new[] { landerSpawn };
        // The way in from Reef and back out to it, on the middle bank beside the start.
        controller.teleportPipes = new[] { InsideEntrances.WayBack(t, InsideEntrances.LagoonPipe, new Vector2(-29.2f, 0.7f), WorldSystemScenes.Reef) };
        SystemLevel.SavePlanets(controller);
    }

    /// <summary>A row of <paramref name="count"/> floaters from <paramref name="from"/>, crates and balls in turn.</summary>
    private static void Floaters(Transform parent, LocalGravity field, Vector2 from, int count, float spacing)
    {
        for (int i = 0; i < count; i++)
        {
            var at = from + new Vector2(i * spacing, (i % 2) * 1.5f);
            if (i % 2 == 0) WaterBodies.Crate(parent, at, field);
            else WaterBodies.Ball(parent, at, field);
        }
    }

    private static Material? _ground;

    /// <summary>The lagoon's ground, in Reef's colours, drawn as the planets' ground is.</summary>
    private static Material Ground => _ground != null ? _ground : _ground = Art.FillShader.Material(SceneName + " ground", Palette.Sand, Palette.Clay);

    private static Vector2[] Box(Vector2 min, Vector2 max) =>
        new[] { min, new Vector2(max.x, min.y), max, new Vector2(min.x, max.y) };

    private static Transform Point(Transform parent, string name, Vector2 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        return o.Transform;
    }
}
