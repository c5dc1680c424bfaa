using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// Where the universe leads into its "Inside" levels: each one is entered through a pipe on a planet of
/// one world system, and left through its own pipe, which brings the player back out of that one.
/// </summary>
public static class InsideEntrances
{
    /// <summary>The pipe's name in both levels.</summary>
    public const string LagoonPipe = "LagoonPipe", BestiaryPipe = "BestiaryPipe", ArmoryPipe = "ArmoryPipe", WorkshopPipe = "WorkshopPipe";

    /// <summary>Where each system's pipe stands on its first planet, degrees from the top.</summary>
    public const float ReefAngle = -70f, CavernsAngle = -62f, ForgeAngle = -22f, SpiresAngle = -88f;

    /// <summary>Every entrance: the Inside level, the system it is entered from, and the pipe's name in both.</summary>
    public static readonly (string Inside, string System, string Pipe)[] All =
    {
        (InsideLagoonScene.SceneName, WorldSystemScenes.Reef, LagoonPipe),
        (InsideBestiaryScene.SceneName, WorldSystemScenes.Caverns, BestiaryPipe),
        (Armory.InsideArmoryScene.SceneName, WorldSystemScenes.Forge, ArmoryPipe),
        (Workshop.InsideWorkshopScene.SceneName, WorldSystemScenes.Spires, WorkshopPipe),
    };

    /// <summary>
    /// The Inside level's own pipe, its mouth up at <paramref name="at"/> on a floor: it leads back to
    /// <paramref name="system"/>, out of that level's pipe 0, and is the pipe 0 the system's pipe leads to.
    /// </summary>
    public static TeleportPipe WayBack(Transform root, string name, Vector2 at, string system)
    {
        var pipe = Workshop.PipeObjects.Pipe(root, name, new Vector3(at.x, at.y, 0f));
        pipe.teleportToScene.scene = system;
        pipe.teleportToScene.teleportPipeId = 0;
        return pipe;
    }
}
