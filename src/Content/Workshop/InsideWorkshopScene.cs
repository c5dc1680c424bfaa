using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Content.Workshop;

/// <summary>
/// The workshop, an "Inside" test level of the level objects: a long floor under a downward pull
/// with, from left to right, a lift that opens a door at the top, a platform circling a square with
/// a lamp pinned to it, a log rolling on a curved loop and a moon circling a tiny planet in the
/// backdrop. A glow trails the player. Everything lies within 60 units of the origin.
/// </summary>
public static class InsideWorkshopScene
{
    public const string SceneName = "InsideWorkshop";

    /// <summary>Half the floor's length.</summary>
    public const float HalfLength = 56f;

    /// <summary>The build index: the next free one when it was registered.</summary>
    public static int SceneIndex { get; private set; } = -1;

    public static void Register()
    {
        SceneIndex = BuildList.Count;
        BuildList.Register(SceneIndex, SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName);
        var t = root.Transform;

        var floor = Workshop.Build.Solid(t, "Floor", new Vector2(0f, -1f), new Vector2(HalfLength * 2f, 2f), Palette.Rock);
        Workshop.Build.Solid(t, "WallLeft", new Vector2(-HalfLength - 0.5f, 10f), new Vector2(1f, 20f), Palette.Basalt);
        Workshop.Build.Solid(t, "WallRight", new Vector2(HalfLength + 0.5f, 10f), new Vector2(1f, 20f), Palette.Basalt);
        var field = Workshop.Build.Point(floor, "Field", new Vector2(0f, 16f));
        field.Layer = Layers.LocalGravity;
        Workshop.Build.TriggerBox(field, new Vector2(HalfLength * 2f, 32f));
        var down = field.AddComponent<LocalGravity>();
        down.gravity = new Vector3(0f, -1f, 0f);
        down.priority = 1;

        BuildPaths(t);

        var spawn = Workshop.Build.Point(root, "PlayerSpawn", new Vector2(-18f, 0.5f));
        var parking = Workshop.Build.Point(root, "LanderParking", new Vector2(0f, -50f));
        var controller = root.AddComponent<SceneController>();
        controller.scene = SceneName;
        controller.landerAllowed = false;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.disablePoint = parking.Transform;
    }

    /// <summary>The left end: lift and shelf, circling platform with its lamp, rolling log, moon, and the glow.</summary>
    private static void BuildPaths(Transform t)
    {
        var lift = PathObjects.Lift(t, 6f, new Vector2(3.5f, 7.75f));
        lift.Transform.LocalPosition = new Vector3(-52f, 0.25f, 0f);
        Workshop.Build.Solid(t, "Shelf", new Vector2(-45.5f, 6f), new Vector2(9f, 0.5f), Palette.Clay);

        var circling = PathObjects.CirclingPlatform(t);
        circling.Transform.LocalPosition = new Vector3(-38f, 1.5f, 0f);
        PathObjects.Lamp(t, circling.Transform.Find("Platform")!);

        var log = PathObjects.RollingLog(t);
        log.Transform.LocalPosition = new Vector3(-29f, 3f, 0f);

        var moon = PathObjects.OrbitingMoon(t);
        moon.Transform.LocalPosition = new Vector3(-20f, 11f, 4f);

        PathObjects.Glow(t, new Vector2(HalfLength, 30f));
    }
}
