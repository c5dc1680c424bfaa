using Orbitkin.Content.Art;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The second level, build index 2: a dome on the home planet, entered through a pipe: a hollow
/// planet, a ring whose inside is cut away, that the player walks round on the inner wall. As an
/// "Inside" level a death here restarts the dome itself. The lander is not allowed inside and waits
/// at its parking point; a crate keeps its place in the level's save.
/// </summary>
public static class InsideDomeScene
{
    /// <summary>The entry pipe's index in the scene's pipes.</summary>
    public const int EntryPipeId = 0;

    public const string CrateGuid = "8d0e2b41-6c3a-4f5e-b1d2-7a9c0e3f4b01";

    public const string ShellName = "Shell";

    /// <summary>The shell's outer radius and the radius of the hollow inside it.</summary>
    public const float OuterRadius = 16f, InnerRadius = 12f;

    /// <summary>
    /// Where the entry pipe stands: degrees round from the hollow's bottom (negative to the left), the
    /// middle of one of the hollow's 48 sides, so the pipe's foot sits flat on it.
    /// </summary>
    public const float EntryPipeAngle = -26.25f;

    /// <summary>How far a pipe stands out of the floor it is set in, as on the other Inside levels.</summary>
    public const float PipeProud = 0.7f;

    /// <summary>The hollow's floor at the middle of a side: its radius.</summary>
    public static float HollowFloor => InnerRadius * MathF.Cos(MathF.PI / 48f);

    /// <summary>
    /// Where the player starts: the middle of a side of the hollow, degrees round from its bottom, the
    /// body's centre <see cref="SpawnLift"/> over the floor, upright in its pull. The floor is the rim of
    /// a hole in the shell, an edge the body must start on the open side of: put with its feet in the
    /// floor, the feet' centre lies past the edge and the rock holds it.
    /// </summary>
    public const float SpawnAngle = -11.25f, SpawnLift = 0.75f;

    /// <summary>The player spawn's place.</summary>
    public static Vector3 SpawnAt => Quaternion.Euler(0f, 0f, SpawnAngle) * new Vector3(0f, -(HollowFloor - SpawnLift), 0f);

    /// <summary>The entry pipe's place: above the floor toward the centre, the way its pull points up.</summary>
    public static Vector3 EntryPipeAt => Quaternion.Euler(0f, 0f, EntryPipeAngle) * new Vector3(0f, -(HollowFloor - PipeProud), 0f);

    public static void Build(Scene scene)
    {
        var level = new SystemLevel(ContentRegistry.SecondLevelName, Palette.Clay, Palette.Rock);
        var dome = level.Root;
        // The shell is a flat face: a bulge measured across the whole dome would rise less than half a
        // unit in a band 4 wide, only tilting the wedges and slivers between its rims so that each
        // caught the light on its own.
        // The player walks the hollow's rim: its grass grows into the hollow, not into the rock.
        var shell = level.Planet(ShellName, Vector2.Zero, 2f, 0f, walkedHollows: true, new[]
        {
            Planets.Polygon(Planets.Disc(Vector2.Zero, OuterRadius, 64)),
            Planets.Polygon(Planets.Disc(Vector2.Zero, InnerRadius, 48), PolygonData.BooleanOperation.Difference),
        });

        // On the floor of the hollow, feet just over the inner wall.
        var spawn = Point(dome, "PlayerSpawn", SpawnAt);
        spawn.LocalRotation = Quaternion.Euler(0f, 0f, SpawnAngle);

        // The pipe the player comes out of when entering from the planet, and goes back up by: standing on
        // the hollow's floor, upright in its pull, 0.7 proud of it as on the other Inside levels' floors.
        var entryPipe = Workshop.PipeObjects.Pipe(dome.Transform, "EntryPipe", EntryPipeAt, EntryPipeAngle);
        entryPipe.teleportToScene.scene = ContentRegistry.FirstLevelName;
        entryPipe.teleportToScene.teleportPipeId = HomeSystemScene.DomePipeId;

        var parking = Point(dome, "LanderParking", new Vector3(0f, -50f, 0f));

        var crate = Point(dome, "Crate", new Vector3(2f, -InnerRadius + 0.5f, 0f));
        LevelPieces.Crate(crate.SceneObject, shell.localGravityArea);
        var crateId = crate.AddComponent<ObjectUniqueID>();
        crateId.guidAsString = CrateGuid;

        var controller = dome.AddComponent<SceneController>();
        controller.scene = ContentRegistry.SecondLevelName;
        controller.landerAllowed = false;
        controller.playerSpawnPoints = new[] { spawn };
        controller.disablePoint = parking;
        controller.teleportPipes = new[] { entryPipe };
        controller.savedObjects = new[] { crateId };
        SystemLevel.SavePlanets(controller);
    }

    private static Transform Point(SceneObject dome, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(dome.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }
}
