using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Workshop;

/// <summary>
/// Teleport pipes and the end point: a green pipe standing on its mouth's up direction, its path
/// running from the mouth (node 0) down into the pipe, its mover on the unscaled clock, and a zone
/// at the mouth whose stay asks the pipe to take the player.
/// </summary>
public static class PipeObjects
{
    /// <summary>Depth the path runs into the pipe below its mouth.</summary>
    public const float Depth = 1.6f;

    /// <summary>Height of the zone at a pipe's mouth: from half a unit over the mouth down to below the pipe's rim.</summary>
    public const float MouthZoneHeight = 2f;

    /// <summary>A pipe at <paramref name="at"/>, turned <paramref name="angle"/> degrees (0 = mouth up).</summary>
    public static TeleportPipe Pipe(Transform parent, string name, Vector3 at, float angle = 0f, Color? rim = null)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.LocalPosition = at;
        root.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        // Behind the play plane: the ground in front hides the part of the body below its mouth.
        PropArt.Boxes(root, "Body", 0.3f,
            new PropArt.Part(new Vector2(1.2f, 1.8f), new Vector2(0f, -0.4f), Palette.Moss),
            new PropArt.Part(new Vector2(1.6f, 0.4f), new Vector2(0f, 0.5f), rim ?? Palette.Grass),
            new PropArt.Part(new Vector2(0.9f, 0.12f), new Vector2(0f, 0.68f), Palette.Ink));

        var path = PathObjects.Path(root.Transform, "Path", PathDefinition.ePathType.Line,
            new Vector2(0f, 1.2f), new Vector2(0f, 0.4f), new Vector2(0f, 1.2f - Depth - 0.8f));
        var moverObject = Build.Point(root, "Mover", new Vector2(0f, 1.2f));
        var mover = moverObject.AddComponent<FollowPath>();
        mover.path = path;
        mover.loopPath = false;
        mover.speed = 5f;
        mover.updateMode = FollowPath.UpdateMode.UnscaledTime;
        mover.Enabled = false;

        var pipe = root.AddComponent<TeleportPipe>();
        pipe.pathMover = mover;

        // The zone at the mouth reaches down past the rim to the pipe's foot, so a player of either body
        // standing in the pipe (on a floor it stands 0.7 proud of) is in it, not only one jumping.
        var mouth = Build.Point(root, "Mouth", new Vector2(0f, 1.2f));
        Build.TriggerBox(mouth, new Vector2(1.4f, MouthZoneHeight), new Vector2(0f, 0.5f - MouthZoneHeight / 2f));
        mouth.AddComponent<Trigger>().playerStay.AddDynamicCall(pipe, nameof(TeleportPipe.RequestControl));
        root.SetActive(true);
        return pipe;
    }

    /// <summary>
    /// The end point: a zone that, once entered, enables an end point which holds the player and
    /// offers its pipe; the pipe leads to <paramref name="scene"/>.
    /// </summary>
    public static TheEnd EndPoint(Transform parent, Vector3 at, string scene, int spawnPointId = 0)
    {
        var root = Build.Point(parent, "TheEnd", at);
        var pipe = Pipe(root.Transform, "EndPipe", Vector3.Zero, 0f, Palette.Gold);
        pipe.teleportToScene.scene = scene;
        pipe.teleportToScene.spawnPointId = spawnPointId;
        var holder = Build.Point(root, "EndPoint", new Vector2(0f, 1.2f));
        holder.SetActive(false);
        var end = holder.AddComponent<TheEnd>();
        end.teleportPipe = pipe;
        var zone = Build.Point(root, "EndZone", new Vector2(0f, 1.2f));
        Build.TriggerBox(zone, new Vector2(2f, 2f));
        zone.AddComponent<Trigger>().playerEnter.AddPersistentCall(holder, "SetActive", true);
        return end;
    }
}
