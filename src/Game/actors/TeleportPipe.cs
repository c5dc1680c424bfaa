using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A pipe that carries an object in (enter mode) or out (exit mode) and, with a target scene, leads
/// to another level. The walk along the pipe's path is not built yet: a carried object is handed out
/// at once, at the pipe's own position.
/// </summary>
public class TeleportPipe : Behaviour
{
    public enum TeleportMode
    {
        Enter = 0,
        Exit = 1,
    }

    public TeleportMode teleportMode;

    /// <summary>The pipe's own spawn request for the level it leads to (empty scene = none).</summary>
    public SceneController.SceneSpawnParam teleportToScene = new();

    /// <summary>The object asking to be carried (enter mode).</summary>
    public SceneObject? requested;

    /// <summary>In exit mode carries the object out at once; in enter mode only remembers it.</summary>
    public void RequestControl(SceneObject controlled)
    {
        if (teleportMode == TeleportMode.Exit) ExternalControl(controlled);
        else requested = controlled;
    }

    /// <summary>
    /// Takes control of the object (sends "ExternalControl" with true) and, having no path to walk,
    /// gives it back at once at the pipe's position (sends "ExternalControl" with false).
    /// </summary>
    public void ExternalControl(SceneObject? controlled)
    {
        if (controlled == null) return;
        Messenger.Send(controlled, "ExternalControl", SceneObject, true);
        controlled.Transform.Position = Transform.Position;
        Messenger.Send(controlled, "ExternalControl", SceneObject, false);
    }
}
