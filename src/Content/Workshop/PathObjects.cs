using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;

namespace Orbitkin.Content.Workshop;

/// <summary>
/// Level objects that move along paths or follow others: a platform circling a square path, a log
/// rolling along a curved loop, a lift that opens a door at the top, a glow that trails the player, a
/// lamp pinned to a platform and a moon on a tilted orbit. Each builder makes the object at the
/// local origin of its holder.
/// </summary>
public static class PathObjects
{
    public const string PlatformMoveSound = "PLATFORM:MOVE";

    /// <summary>A path holder with nodes at the given local points (node up = world up unless turned).</summary>
    public static PathDefinition Path(Transform parent, string name, PathDefinition.ePathType kind, params Vector2[] points)
    {
        var o = Build.Point(parent, name, Vector3.Zero);
        var path = o.AddComponent<PathDefinition>();
        path.pathType = kind;
        path.nodes = points.Select((p, i) => Build.Point(o, "Node" + i, p).Transform).ToArray();
        return path;
    }

    /// <summary>A 4 × 0.5 platform circling a square path of <paramref name="side"/> units, starting at the lower left.</summary>
    public static SceneObject CirclingPlatform(Transform parent, string name = "CirclingPlatform", float side = 6f)
    {
        var root = Build.Point(parent, name, Vector3.Zero);
        var path = Path(root.Transform, "Path", PathDefinition.ePathType.Polygon,
            new Vector2(0f, 0f), new Vector2(side, 0f), new Vector2(side, side), new Vector2(0f, side));
        var platform = Build.Solid(root.Transform, "Platform", Vector2.Zero, new Vector2(4f, 0.5f), Palette.Sand);
        var mover = platform.AddComponent<FollowPath>();
        mover.path = path;
        mover.speed = 2f;
        mover.audioEventMove = PlatformMoveSound;
        return root;
    }

    /// <summary>A log rolling on a closed curved loop: the mover carries it, its look turns like a wheel.</summary>
    public static SceneObject RollingLog(Transform parent, string name = "RollingLog")
    {
        var root = Build.Point(parent, name, Vector3.Zero);
        var path = Path(root.Transform, "Path", PathDefinition.ePathType.Bezier,
            new Vector2(0f, 0f), new Vector2(6f, 0f));
        // The far node faces down: the way there arches over the top, the way back under the bottom.
        // Both nodes are turned a quarter about y, so that their right axis, which the log rolls
        // about, points into the screen.
        path.nodes![0].LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        path.nodes[1].LocalRotation = Quaternion.Euler(0f, 90f, 180f);
        path.bezierCPOffset = 0.35f;
        var log = Build.Point(root, "Log", Vector2.Zero);
        var look = Build.Point(log, "LogLook", Vector2.Zero);
        Flat.Fill(look, "Bark", Flat.Ring(0.6f, 14), Palette.Clay, 0f);
        Flat.Fill(look, "Ring", Build.Box(new Vector2(0.9f, 0.18f)), Palette.Rock, -0.01f);
        var mover = log.AddComponent<FollowPath>();
        mover.path = path;
        mover.speed = 2.5f;
        mover.animateTransform = look.Transform;
        mover.animateRadius = 0.6f;
        return root;
    }

    /// <summary>
    /// A lift that rises <paramref name="height"/> units once the player steps on it and, at the top,
    /// opens the door it is built with (a block <paramref name="doorAt"/> from the lift's foot).
    /// </summary>
    public static SceneObject Lift(Transform parent, float height, Vector2 doorAt, string name = "Lift")
    {
        var root = Build.Point(parent, name, Vector3.Zero);
        var path = Path(root.Transform, "Path", PathDefinition.ePathType.Line, Vector2.Zero, new Vector2(0f, height));
        var lift = Build.Solid(root.Transform, "Cage", Vector2.Zero, new Vector2(3f, 0.5f), Palette.Haze);
        var mover = lift.AddComponent<FollowPath>();
        mover.path = path;
        mover.loopPath = false;
        mover.speed = 2f;
        mover.audioEventMove = PlatformMoveSound;
        mover.Enabled = false;
        var door = Build.Solid(root.Transform, "LiftDoor", doorAt, new Vector2(0.6f, 3f), Palette.Rock);
        mover.pathEnd.AddPersistentCall(door, "SetActive", false);

        // Standing on the cage starts it.
        var step = Build.Point(lift, "StepZone", new Vector2(0f, 0.6f));
        Build.TriggerBox(step, new Vector2(2.6f, 0.8f));
        var trigger = step.AddComponent<Trigger>();
        trigger.triggerFilter = Trigger.TriggerFilter.None;
        trigger.playerStay.AddPersistentCall(mover, "Enabled", true);
        return root;
    }

    /// <summary>A soft glow that trails the player within its margins, turned to the player's gravity.</summary>
    public static SceneObject Glow(Transform parent, Vector2 reach, string name = "Glow")
    {
        var o = Build.Point(parent, name, Vector3.Zero);
        Flat.Fill(o, "Halo", Flat.Ring(0.45f, 16), new Color(Palette.Gold.r, Palette.Gold.g, Palette.Gold.b, 0.35f), 0f);
        Flat.Fill(o, "Core", Flat.Ring(0.2f, 12), Palette.Sand, -0.01f);
        Flat.Fill(o, "Tip", new[] { new Vector2(-0.12f, 0.3f), new Vector2(0.12f, 0.3f), new Vector2(0f, 0.6f) }, Palette.Gold, -0.02f);
        var follow = o.AddComponent<FollowPlayer>();
        follow.offset = new Vector3(-1.2f, 1.6f, -0.5f);
        follow.useMargin = true;
        follow.xMargin = 2f;
        follow.yMargin = 1.5f;
        follow.xSmooth = 3f;
        follow.ySmooth = 3f;
        follow.maxXAndY = reach;
        follow.minXAndY = -reach;
        follow.orientToGravity = true;
        follow.checkHealth = true;
        return o;
    }

    /// <summary>A lamp pinned above <paramref name="target"/>, keeping its own upright pose.</summary>
    public static SceneObject Lamp(Transform parent, Transform target, string name = "Lamp")
    {
        var o = Build.Point(parent, name, Vector3.Zero);
        Flat.Fill(o, "Post", Build.Box(new Vector2(0.12f, 0.9f), new Vector2(0f, 0.45f)), Palette.Basalt, 0f);
        Flat.Fill(o, "Light", Flat.Ring(0.22f, 12, new Vector2(0f, 1f)), Palette.Gold, -0.01f);
        var pin = o.AddComponent<FollowTransform>();
        pin.target = target;
        pin.localOffset = new Vector3(1.4f, 0.25f, 0f);
        pin.freezeRotation = true;
        return o;
    }

    /// <summary>A small planet in the backdrop with a moon circling it on an orbit tilted towards the viewer.</summary>
    public static SceneObject OrbitingMoon(Transform parent, string name = "TinyPlanet", float radius = 3f)
    {
        var root = Build.Point(parent, name, new Vector3(0f, 0f, 4f));
        Flat.Fill(root, "PlanetLook", Flat.Ring(1.2f, 24), Palette.Deep, 0f);
        var moon = Build.Point(root, "Moon", new Vector2(radius, 0f));
        Flat.Fill(moon, "MoonLook", Flat.Ring(0.4f, 14), Palette.Lilac, 0f);
        var orbit = moon.AddComponent<OrbitControl>();
        orbit.origin = root.Transform;
        orbit.originAngularSpeed = 40f;
        orbit.rotation = new Vector3(65f, 0f, 15f);
        orbit.localAngularSpeed = new Vector3(0f, 0f, 90f);
        return root;
    }
}
