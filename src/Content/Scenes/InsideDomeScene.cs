using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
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
    /// <summary>The entry pipe's index in the scene's pipes.</summary>
    public const int EntryPipeId = 0;

    public const string CrateGuid = "8d0e2b41-6c3a-4f5e-b1d2-7a9c0e3f4b01";

    public static void Build(Scene scene)
    {
        var dome = new SceneObject(ContentRegistry.SecondLevelName);

        var spawn = new SceneObject("PlayerSpawn");
        spawn.Transform.SetParent(dome.Transform);
        spawn.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);

        // A floor under a downward pull.
        var floor = Workshop.Build.Solid(dome.Transform, "Floor", new Vector2(0f, -1.5f), new Vector2(24f, 2f), Art.Palette.Clay);
        var field = Workshop.Build.Point(floor, "Field", new Vector2(0f, 8f));
        field.Layer = Layers.LocalGravity;
        Workshop.Build.TriggerBox(field, new Vector2(24f, 16f));
        var down = field.AddComponent<Game.Player.LocalGravity>();
        down.gravity = new Vector3(0f, -1f, 0f);
        down.priority = 1;

        // The pipe the player comes out of when entering from the planet, and goes back up by.
        var entryPipe = Workshop.PipeObjects.Pipe(dome.Transform, "EntryPipe", new Vector3(-5f, 0.2f, 0f));
        entryPipe.teleportToScene.scene = ContentRegistry.FirstLevelName;
        entryPipe.teleportToScene.teleportPipeId = HomeSystemScene.DomePipeId;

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
