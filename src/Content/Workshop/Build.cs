using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Content.Art;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Content.Workshop;

/// <summary>Small builders shared by the workshop's level objects: points, boxes and solid blocks.</summary>
internal static class Build
{
    public static SceneObject Point(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        return o;
    }

    public static SceneObject Point(SceneObject parent, string name, Vector2 at) => Point(parent.Transform, name, new Vector3(at.x, at.y, 0f));

    /// <summary>
    /// A walking character's body: mass 1, no world gravity (the planets' fields pull it) and never
    /// turned by contacts; its controller keeps it upright to the field.
    /// </summary>
    public static Body2D CharacterBody(SceneObject o)
    {
        var body = o.AddComponent<Body2D>();
        body.Mass = 1f;
        body.GravityScale = 0f;
        body.FreezeRotation = true;
        return body;
    }

    /// <summary>
    /// The object's identity in the level's save, <paramref name="guid"/>, and which of its own pose and
    /// active flag the save keeps (<paramref name="flags"/>; none unless said).
    /// </summary>
    public static ObjectUniqueID SavedId(SceneObject o, string guid, ObjectUniqueID.SerializableFlags flags = 0)
    {
        var id = o.AddComponent<ObjectUniqueID>();
        id.guidAsString = guid;
        id.serializableFlags = flags;
        return id;
    }

    /// <summary>
    /// Pooled bubbles let out along a spline through <paramref name="nodes"/> (points under
    /// <paramref name="o"/>), <paramref name="bubbleCount"/> a spawn, each popping
    /// <paramref name="explodeDelay"/> s later. The caller sets the spawner's pace.
    /// </summary>
    public static Spawner BubbleSpawner(SceneObject o, IEnumerable<Vector2> nodes, int bubbleCount, float explodeDelay)
    {
        var spline = o.AddComponent<Spline>();
        foreach (var p in nodes) spline.nodes.Add(Point(o, "Node", p).Transform);
        var spawner = o.AddComponent<Spawner>();
        spawner.objectPoolType = nameof(BubblePickup);
        spawner.spline = spline;
        var config = DataAsset.Create<BubbleSpawnerScriptConfig>();
        config.bubbleCount = bubbleCount;
        config.explodeDelay = explodeDelay;
        spawner.spawnerScriptConfig = config;
        return spawner;
    }

    public static Vector2[] Box(Vector2 size, Vector2 centre = default)
    {
        float hx = size.x / 2f, hy = size.y / 2f;
        return new[]
        {
            centre + new Vector2(-hx, -hy), centre + new Vector2(hx, -hy),
            centre + new Vector2(hx, hy), centre + new Vector2(-hx, hy),
        };
    }

    /// <summary>
    /// A block on the ground layer with a box collider and a flat look, or the terrain's look in a
    /// level's ground fill; without <paramref name="look"/> the caller gives it its own.
    /// </summary>
    public static SceneObject Solid(Transform parent, string name, Vector2 at, Vector2 size, Color colour, float angle = 0f, Material? groundFill = null, bool look = true)
    {
        var o = new SceneObject(name) { Layer = Layers.Ground, Tag = Tags.Ground };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        o.AddComponent<BoxCollider>().Size = size;
        if (!look) return o;
        if (groundFill != null) Worlds.TerrainLook.Add(o, name + "Look", Box(size), groundFill);
        else Flat.Fill(o, name + "Look", Box(size), colour, 0f);
        return o;
    }

    /// <summary>
    /// An "Inside" room: a floor of <paramref name="halfLength"/> × 2 just below y = 0 with walls at both
    /// ends, and a downward pull of priority 1 over it up to <paramref name="fieldHeight"/>. Returns the floor.
    /// </summary>
    public static SceneObject Room(Transform root, float halfLength, float wallHeight, float fieldHeight, Material? groundFill = null)
    {
        var floor = Solid(root, "Floor", new Vector2(0f, -1f), new Vector2(halfLength * 2f, 2f), Palette.Rock, 0f, groundFill);
        Solid(root, "WallLeft", new Vector2(-halfLength - 0.5f, wallHeight / 2f), new Vector2(1f, wallHeight), Palette.Basalt, 0f, groundFill);
        Solid(root, "WallRight", new Vector2(halfLength + 0.5f, wallHeight / 2f), new Vector2(1f, wallHeight), Palette.Basalt, 0f, groundFill);
        var field = Point(floor, "Field", new Vector2(0f, fieldHeight / 2f));
        field.Layer = Layers.LocalGravity;
        TriggerBox(field, new Vector2(halfLength * 2f, fieldHeight));
        var down = field.AddComponent<LocalGravity>();
        down.gravity = new Vector3(0f, -1f, 0f);
        down.priority = 1;
        return floor;
    }

    /// <summary>The level's controller: the player starts at <paramref name="spawnAt"/>, no lander, which waits parked far below.</summary>
    public static SceneController Controller(SceneObject root, string scene, Vector2 spawnAt)
    {
        var spawn = Point(root, "PlayerSpawn", spawnAt);
        var parking = Point(root, "LanderParking", new Vector2(0f, -50f));
        var controller = root.AddComponent<SceneController>();
        controller.scene = scene;
        controller.landerAllowed = false;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.disablePoint = parking.Transform;
        return controller;
    }

    /// <summary>A trigger box on the object (an area the player's presence is heard in).</summary>
    public static BoxCollider TriggerBox(SceneObject o, Vector2 size, Vector2 offset = default)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Offset = offset;
        box.IsTrigger = true;
        return box;
    }
}
