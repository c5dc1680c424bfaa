using Orbitkin.Content.Water;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The level the frame-time benchmarks load: a planet whose collider has about 1,000 vertices, ringed
/// by an ocean of 400 points, with 200 crates and balls floating round it. The player starts above the
/// ocean on the planet's top, the lander beside it.
/// </summary>
public static class BenchArenaScene
{
    public const string SceneName = "BenchArena";

    public const float PlanetRadius = 30f, OceanBaseRadius = 29f, OceanDepth = 4f;
    public const int PlanetVertices = 1000, OceanPoints = 400, Floaters = 200;

    public static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName);
        var t = root.Transform;

        World planet = Planets.Create("Planet", t, Vector3.Zero, Planets.Polygon(Planets.Disc(Vector2.Zero, PlanetRadius, PlanetVertices)));
        planet.gravityAreaOffset = 12f;
        WaterBodies.Ocean(t, Vector2.Zero, OceanBaseRadius, OceanDepth, OceanPoints, nodes: 16);

        // Crates and balls in turn, spread evenly just above the surface.
        float start = OceanBaseRadius + OceanDepth + 0.8f;
        for (int i = 0; i < Floaters; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / Floaters;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * start;
            if (i % 2 == 0) WaterBodies.Crate(t, at, planet.localGravityArea);
            else WaterBodies.Ball(t, at, planet.localGravityArea);
        }

        var spawn = new SceneObject("PlayerSpawn");
        spawn.Transform.SetParent(t, worldPositionStays: false);
        spawn.Transform.LocalPosition = new Vector3(0f, start + 2f, 0f);
        var landerSpawn = new SceneObject("LanderSpawn");
        landerSpawn.Transform.SetParent(t, worldPositionStays: false);
        landerSpawn.Transform.LocalPosition = new Vector3(4f, start + 2f, 0f);
        var controller = root.AddComponent<SceneController>();
        controller.scene = SceneName;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.landerSpawnPoints = new[] { landerSpawn.Transform };
    }
}
