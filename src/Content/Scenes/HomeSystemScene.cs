using Orbitkin.Content.Art;
using Orbitkin.Content.Outline;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The first world system, build index 1: a planet with a crater and a moon in orbit, both real terrain with
/// grass, bubbles and a gravity area, the player's start on the planet's surface and the lander's parking place.
/// </summary>
public static class HomeSystemScene
{
    /// <summary>Planet radius in world units (its ground's outline; the grass band reaches 2 further).</summary>
    public const float PlanetRadius = 4f;

    /// <summary>Distance of the moon from the planet's centre, in world units.</summary>
    public const float MoonOrbitRadius = 9f;

    /// <summary>Moon radius in world units: the larger of its two discs.</summary>
    public const float MoonRadius = 0.8f;

    /// <summary>Centre and radius of the home planet's crater, up and to the left of the player's start.</summary>
    public static readonly Vector2 CraterCentre = Quaternion.Euler(0f, 0f, 50f) * new Vector3(0f, PlanetRadius, 0f);
    public const float CraterRadius = 1.4f;

    /// <summary>Where Hollow, the outline-built planet, sits.</summary>
    public static readonly Vector3 HollowPosition = new(26f, -6f, 0f);

    public static void Build(Scene scene)
    {
        var system = new SceneObject("HomeSystem");

        var planet = Planets.Create("Planet", system.Transform, Vector3.Zero,
            Planets.Polygon(Planets.Disc(Vector2.Zero, PlanetRadius, 48)),
            Planets.Polygon(Planets.Disc(CraterCentre, CraterRadius, 20), PolygonData.BooleanOperation.Difference));
        // The two fields keep clear of each other: the planet's reaches 6.5 from its centre, the moon's starts at 6.7.
        planet.gravityAreaOffset = 2.5f;
        planet.grasslandCount = 20;
        planet.plants = Plants(planet, new[] { -100f, -150f, 160f, -30f });
        // The patch the player landed on is green already.
        var grass = planet.AddComponent<StartingGrass>();
        grass.centre = new Vector2(0f, PlanetRadius);
        grass.radius = 2.5f;

        // Up and to the right of the planet, a quarter of the way round its orbit from the top.
        Vector3 moonAt = Quaternion.Euler(0f, 0f, -45f) * new Vector3(0f, MoonOrbitRadius, 0f);
        var moon = Planets.Create("Moon", system.Transform, moonAt,
            Planets.Polygon(Planets.Disc(Vector2.Zero, MoonRadius, 20)),
            Planets.Polygon(Planets.Disc(new Vector2(0.55f, -0.35f), MoonRadius * 0.7f, 16), PolygonData.BooleanOperation.Union));
        moon.gravityAreaOffset = 1.5f;
        // A meadow all round.
        moon.AddComponent<StartingGrass>();

        // Hollow, built from outlines, floats down to the right, its gravity area clear of the others.
        HollowPlanet.Build(system.Transform, HollowPosition);

        // The player stands on top of the planet, feet on the surface.
        var spawn = new SceneObject("PlayerSpawn");
        spawn.Transform.SetParent(system.Transform);
        spawn.Transform.LocalPosition = new Vector3(0f, PlanetRadius + 0.5f, 0f);

        // The lander is parked on the planet's right side, upright on the surface.
        var landerSpawn = new SceneObject("LanderSpawn");
        landerSpawn.Transform.SetParent(system.Transform);
        landerSpawn.Transform.LocalPosition = new Vector3(PlanetRadius, 0f, 0f);
        landerSpawn.Transform.LocalRotation = Quaternion.Euler(0f, 0f, -90f);

        // The home sun's rest place, up and to the left of the planet.
        Scenery.DressWorldSystem(system, new Vector3(-15f, 7f, 0f));

        var controller = system.AddComponent<SceneController>();
        controller.scene = ContentRegistry.FirstLevelName;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.landerSpawnPoints = new[] { landerSpawn.Transform };
    }

    /// <summary>Hidden plants standing on the surface at the given angles (degrees from the top), shown when the planet is complete.</summary>
    private static AnimateSpawn[] Plants(World planet, float[] angles)
    {
        var look = Sprite.Create(TextureGenerator.Circle(16, PlantColor, 0.2f, "Plant"), 24f);
        var plants = new List<AnimateSpawn>();
        foreach (float angle in angles)
        {
            var plant = new SceneObject("Plant");
            plant.Transform.SetParent(planet.Transform, worldPositionStays: false);
            plant.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
            plant.Transform.LocalPosition = plant.Transform.LocalRotation * new Vector3(0f, PlanetRadius + 0.3f, 0f);
            plant.AddComponent<SpriteRenderer>().Sprite = look;
            plants.Add(plant.AddComponent<AnimateSpawn>());
            plant.SetActive(false);
        }
        return plants.ToArray();
    }

    private static readonly Color PlantColor = Palette.Grass;
}
