using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The second level, build index 2: a dome on the home planet, entered through a pipe. As an
/// "Inside" level a death here restarts the dome itself. The lander is not allowed inside and waits
/// at its parking point; a crate keeps its place in the level's save.
/// </summary>
public static class InsideDomeScene
{
    public const string CrateGuid = "8d0e2b41-6c3a-4f5e-b1d2-7a9c0e3f4b01";

    public static void Build(Scene scene)
    {
        var dome = new SceneObject(ContentRegistry.SecondLevelName);

        var spawn = new SceneObject("PlayerSpawn");
        spawn.Transform.SetParent(dome.Transform);
        spawn.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);

        // The pipe the player comes out of when entering from the planet.
        var pipe = new SceneObject("EntryPipe");
        pipe.Transform.SetParent(dome.Transform);
        pipe.Transform.LocalPosition = new Vector3(-5f, 0f, 0f);
        var entryPipe = pipe.AddComponent<TeleportPipe>();
        entryPipe.teleportMode = TeleportPipe.TeleportMode.Exit;

        var parking = new SceneObject("LanderParking");
        parking.Transform.SetParent(dome.Transform);
        parking.Transform.LocalPosition = new Vector3(0f, -50f, 0f);

        var crate = new SceneObject("Crate");
        crate.Transform.SetParent(dome.Transform);
        crate.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        var crateId = crate.AddComponent<ObjectUniqueID>();
        crateId.guidAsString = CrateGuid;

        var controller = dome.AddComponent<SceneController>();
        controller.scene = ContentRegistry.SecondLevelName;
        controller.landerAllowed = false;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.disablePoint = parking.Transform;
        controller.teleportPipes = new[] { entryPipe };
        controller.savedObjects = new[] { crateId };
    }
}
