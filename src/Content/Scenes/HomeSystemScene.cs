using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The first world system, build index 1: a planet with a moon in orbit, the player's start on the
/// planet's surface and the lander's parking place. Names and poses only for now; shapes and
/// bodies join them later.
/// </summary>
public static class HomeSystemScene
{
    /// <summary>Planet radius in world units (the planet object is scaled to its diameter).</summary>
    public const float PlanetRadius = 4f;

    /// <summary>Distance of the moon from the planet's centre, in world units.</summary>
    public const float MoonOrbitRadius = 9f;

    /// <summary>Moon radius in world units.</summary>
    public const float MoonRadius = 0.8f;

    public static void Build(Scene scene)
    {
        var system = new SceneObject("HomeSystem");

        var planet = new SceneObject("Planet") { Tag = Tags.Ground, Layer = Layers.Ground };
        planet.Transform.SetParent(system.Transform);
        planet.Transform.LocalScale = Vector3.One * (PlanetRadius * 2f);

        var moon = new SceneObject("Moon") { Tag = Tags.Ground, Layer = Layers.Ground };
        moon.Transform.SetParent(system.Transform);
        // Up and to the right of the planet, a quarter of the way round its orbit from the top.
        moon.Transform.LocalPosition = Quaternion.Euler(0f, 0f, -45f) * new Vector3(0f, MoonOrbitRadius, 0f);
        moon.Transform.LocalScale = Vector3.One * (MoonRadius * 2f);

        // The player stands on top of the planet, feet on the surface.
        var spawn = new SceneObject("PlayerSpawn");
        spawn.Transform.SetParent(system.Transform);
        spawn.Transform.LocalPosition = new Vector3(0f, PlanetRadius + 0.5f, 0f);

        // The lander is parked on the planet's right side, upright on the surface.
        var landerSpawn = new SceneObject("LanderSpawn");
        landerSpawn.Transform.SetParent(system.Transform);
        landerSpawn.Transform.LocalPosition = new Vector3(PlanetRadius, 0f, 0f);
        landerSpawn.Transform.LocalRotation = Quaternion.Euler(0f, 0f, -90f);

        var controller = system.AddComponent<SceneController>();
        controller.scene = ContentRegistry.FirstLevelName;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.landerSpawnPoints = new[] { landerSpawn.Transform };
    }
}
