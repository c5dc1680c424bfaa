using System.Security.Cryptography;
using System.Text;
using Orbitkin.Content.Art;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// Builds one world-system level around its own origin: its planets in the system's two fill
/// colours, their stars, hidden plants and landing pad, the spawn points and the level's
/// <see cref="SceneController"/> with its saved objects. A saved object without a fixed identity
/// gets one derived from the scene name and its path below the level root, so it is the same in
/// every build and differs from every other object's.
/// </summary>
public sealed class SystemLevel
{
    /// <summary>Every level's content, gravity fields included, stays this close to its origin (world units).</summary>
    public const float ContentReach = 40f;

    /// <summary>An "Inside" level's content stays this close to its origin, so streaming never switches there.</summary>
    public const float InsideReach = 60f;

    /// <summary>Share of a planet's grass cells the player grows to complete it.</summary>
    public const float GrassShare = 0.6f;

    /// <summary>Size of a landing pad's deck, world units.</summary>
    public static readonly Vector2 PadSize = new(WorldArt.PadWidth, WorldArt.PadHeight);

    /// <summary>How far above a pad's middle the parked lander's centre rests, its round hull on the deck.</summary>
    public static readonly float LanderRestHeight = PadSize.y / 2f + LevelTemplates.LanderTemplate.HullRadius;

    public readonly SceneObject Root;
    public readonly string Scene;
    private readonly Material _fill;
    private readonly List<ObjectUniqueID> _saved = new();
    private readonly List<Transform> _playerSpawns = new(), _landerSpawns = new();
    private readonly List<TeleportPipe> _pipes = new();

    public SystemLevel(string scene, Color fill, Color fleck)
    {
        Scene = scene;
        Root = new SceneObject(scene);
        _fill = FillShader.Material(scene + " ground", fill, fleck);
    }

    /// <summary>The level's ground fill, for terrain drawn outside its planets.</summary>
    public Material GroundFill => _fill;

    /// <summary>A stable identity for the object at <paramref name="path"/> below the level root of <paramref name="scene"/>.</summary>
    public static string DeriveGuid(string scene, string path)
    {
        byte[] hash = SHA1.HashData(Encoding.UTF8.GetBytes("Orbitkin level object:" + scene + "/" + path));
        var bytes = hash.AsSpan(0, 16).ToArray();
        // A name-based identity (version 5, RFC 4122 variant).
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x50);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes, bigEndian: true).ToString("D");
    }

    /// <summary>
    /// A planet from the terrain template at <paramref name="at"/>, made of the polygons, in this
    /// level's ground colours; its field reaches <paramref name="fieldReach"/> past its hull.
    /// </summary>
    public World Planet(string name, Vector2 at, float fieldReach, params PolygonData[] polygons) =>
        Planet(name, at, fieldReach, Planets.Bulge, polygons);

    /// <summary>A planet as <see cref="Planet(string, Vector2, float, PolygonData[])"/> whose fill bulges <paramref name="bulge"/> toward the viewer.</summary>
    public World Planet(string name, Vector2 at, float fieldReach, float bulge, params PolygonData[] polygons) =>
        Planet(name, at, fieldReach, bulge, walkedHollows: false, polygons);

    /// <summary>A planet as <see cref="Planet(string, Vector2, float, float, PolygonData[])"/>; with <paramref name="walkedHollows"/> the player walks inside its holes (<see cref="PolygonWorld.walkedHollows"/>).</summary>
    public World Planet(string name, Vector2 at, float fieldReach, float bulge, bool walkedHollows, PolygonData[] polygons)
    {
        var world = Planets.Create(name, Root.Transform, new Vector3(at.x, at.y, 0f), bulge, walkedHollows, polygons);
        world.gravityAreaOffset = fieldReach;
        // Walking over most of the surface completes the planet and brings out its hidden plants.
        world.AddComponent<GrassToComplete>().share = GrassShare;
        // Its grown cells, completion and plants are kept with the level.
        Save(world.SceneObject);
        var renderer = world.Get<MeshRenderer>()!;
        var materials = renderer.SharedMaterials;
        renderer.SharedMaterials = new[] { _fill }.Concat(materials.Skip(1)).ToArray();
        return world;
    }

    /// <summary>A round planet of <paramref name="radius"/>: a regular ring of points.</summary>
    public World Disc(string name, Vector2 at, float radius, float fieldReach, int points = 48) =>
        Planet(name, at, fieldReach, Planets.Polygon(Planets.Disc(Vector2.Zero, radius, points)));

    /// <summary>Hidden plants round a planet at the given angles (degrees from the top), shown when its grass is complete.</summary>
    public void Plants(World planet, float radius, params float[] angles) =>
        planet.plants = SystemFeatures.Sprouts(planet.Transform, radius, angles, WorldArt.Plant);

    /// <summary>One of the system's stars over a planet, at an angle (degrees from the top), <paramref name="height"/> from its centre.</summary>
    public ObjectUniqueID Star(World planet, int number, float angle, float height, string? guid = null)
    {
        var id = SystemFeatures.Star(planet.Transform, number, angle, height);
        Save(id, guid);
        return id;
    }

    /// <summary>Lists the object among the level's saved objects, with a fixed identity or one derived from its path.</summary>
    public ObjectUniqueID Save(ObjectUniqueID id, string? guid = null)
    {
        id.guidAsString = guid ?? UnusedGuid(Scene, GameHelper.GetPath(id.Transform, Root.Transform), _saved);
        _saved.Add(id);
        return id;
    }

    /// <summary>
    /// The identity derived from the path, or, when an object listed already has it (two objects
    /// of one name side by side), from the path with the first free "#2", "#3"... after it.
    /// </summary>
    private static string UnusedGuid(string scene, string path, IReadOnlyCollection<ObjectUniqueID> listed)
    {
        string guid = DeriveGuid(scene, path);
        for (int n = 2; listed.Any(id => id.guidAsString == guid); n++) guid = DeriveGuid(scene, path + "#" + n);
        return guid;
    }

    /// <summary>
    /// Lists every terrain planet in the level of <paramref name="controller"/> that it does not
    /// list yet among its saved objects (no pose or active flag, an identity derived from its path
    /// below the level's root object), so grown grass, completion and plants are kept. For levels
    /// that build their controller themselves; <see cref="Planet"/> lists its planets already.
    /// </summary>
    public static void SavePlanets(SceneController controller)
    {
        var root = controller.Transform;
        while (root.Parent != null) root = root.Parent;
        var saved = new List<ObjectUniqueID>(controller.savedObjects ?? Array.Empty<ObjectUniqueID>());
        var stack = new Stack<Transform>();
        stack.Push(root);
        var planets = new List<SceneObject>();
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.SceneObject.Get<World>() != null) planets.Add(t.SceneObject);
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        foreach (var planet in planets)
        {
            var id = planet.Get<ObjectUniqueID>();
            if (id != null && saved.Contains(id)) continue;
            if (id == null)
            {
                id = planet.AddComponent<ObjectUniqueID>();
                id.serializableFlags = 0;
            }
            if (string.IsNullOrEmpty(id.guidAsString)) id.guidAsString = UnusedGuid(controller.scene, GameHelper.GetPath(planet.Transform, root), saved);
            saved.Add(id);
        }
        controller.savedObjects = saved.ToArray();
    }

    /// <summary>A saved object's identity on <paramref name="o"/>: none of its pose or active flag unless asked.</summary>
    public ObjectUniqueID Save(SceneObject o, ObjectUniqueID.SerializableFlags flags = 0, string? guid = null)
    {
        var id = o.Get<ObjectUniqueID>() ?? o.AddComponent<ObjectUniqueID>();
        id.serializableFlags = flags;
        return Save(id, guid);
    }

    /// <summary>Reach of the green patch the player starts on, world units.</summary>
    public const float StartingPatch = 2.5f;

    /// <summary>
    /// A spawn point for the player standing on a planet of <paramref name="radius"/> at an angle
    /// (degrees from the top); the patch of grass round it is green from the start.
    /// </summary>
    public Transform PlayerSpawn(World planet, float radius, float angle)
    {
        var grass = planet.AddComponent<StartingGrass>();
        grass.centre = Around(Vector2.Zero, radius, angle);
        grass.radius = StartingPatch;
        var spawn = Point("PlayerSpawn", planet, radius + 0.5f, angle);
        _playerSpawns.Add(spawn);
        return spawn;
    }

    /// <summary>
    /// A flat landing pad on a planet of <paramref name="radius"/> at an angle (degrees from the top),
    /// inside its field, with the lander's spawn point on it: a deck level with the ground at its
    /// middle, sloping down into the ground at both ends so that it can be walked over. The spawn
    /// point is where the lander's centre rests, its round hull standing on the deck: a lander put
    /// with its centre on the deck starts half sunk in the pad, and the first step pushes it out
    /// wherever the solver finds the nearer way, on some planets into the ground.
    /// </summary>
    public SceneObject Pad(World planet, float radius, float angle)
    {
        var rotation = Quaternion.Euler(0f, 0f, angle);
        var pad = new SceneObject("Pad") { Tag = Tags.Ground, Layer = Layers.Ground };
        pad.Transform.SetParent(Root.Transform, worldPositionStays: false);
        pad.Transform.LocalRotation = rotation;
        // The deck's top stands a little above the ground at its middle; the pad reaches down into the planet.
        float top = PadSize.y / 2f;
        pad.Transform.LocalPosition = planet.Transform.LocalPosition + rotation * new Vector3(0f, radius + 0.05f - top, 0f);
        pad.AddComponent<PolygonCollider>().Points = WorldArt.PadOutline;
        pad.AddComponent<SpriteRenderer>().Sprite = WorldArt.Pad;
        var spawn = new SceneObject("LanderSpawn");
        spawn.Transform.SetParent(pad.Transform, worldPositionStays: false);
        spawn.Transform.LocalPosition = new Vector3(0f, LanderRestHeight, 0f);
        _landerSpawns.Add(spawn.Transform);
        return pad;
    }

    /// <summary>
    /// The level's scenery (<see cref="Scenery.DressWorldSystem"/>) under a night sky of its own three
    /// colours, top to bottom; returns the sun disc, which shows with the sun.
    /// </summary>
    public SceneObject Dress(Vector3 sunRestPlace, Color top, Color horizon, Color bottom)
    {
        var disc = Scenery.DressWorldSystem(Root, sunRestPlace);
        var sky = Root.Get<SkyColors>()!;
        sky.top = top;
        sky.horizon = horizon;
        sky.bottom = bottom;
        return disc;
    }

    /// <summary>
    /// The system's achievement (<see cref="SystemFeatures.Achievement"/>) over the given planets, its
    /// sun at <paramref name="sunPlace"/>, a saved object; the sky under the sun takes the three
    /// colours given, else the game's sunlit sky.
    /// </summary>
    public WorldController Achievement(World[] worlds, AnimateSpawn[] plants, SceneObject disc, Vector3 sunPlace, string? guid = null, Color[]? sunSky = null)
    {
        var id = SystemFeatures.Achievement(Root, worlds, plants, disc, sunPlace, guid ?? "");
        Save(id, guid);
        var controller = id.Get<WorldController>()!;
        if (sunSky != null)
        {
            controller.backgroundTopColor = sunSky[0];
            controller.backgroundHorizonColor = sunSky[1];
            controller.backgroundBottomColor = sunSky[2];
        }
        return controller;
    }

    /// <summary>
    /// A pipe standing on a planet of <paramref name="radius"/> at an angle (degrees from the top) that
    /// leads into the "Inside" level <paramref name="scene"/>, out of its pipe <paramref name="scenePipeId"/>;
    /// its own index among the level's pipes is where that level's pipe brings the player back.
    /// </summary>
    public TeleportPipe InsidePipe(string name, World planet, float radius, float angle, string scene, int scenePipeId = 0)
    {
        var rotation = Quaternion.Euler(0f, 0f, angle);
        var at = planet.Transform.LocalPosition + rotation * new Vector3(0f, radius + 0.2f, 0f);
        var pipe = Workshop.PipeObjects.Pipe(Root.Transform, name, at, angle);
        pipe.teleportToScene.scene = scene;
        pipe.teleportToScene.teleportPipeId = scenePipeId;
        _pipes.Add(pipe);
        return pipe;
    }

    /// <summary>The level's controller: the spawn points made so far and every saved object.</summary>
    public SceneController Finish()
    {
        var controller = Root.AddComponent<SceneController>();
        controller.scene = Scene;
        controller.playerSpawnPoints = _playerSpawns.ToArray();
        controller.landerSpawnPoints = _landerSpawns.ToArray();
        // The planets restore last: a saved object before them may show one that was hidden (the
        // opening cinematic's cratered Home), whose grass cells exist only once it is shown.
        controller.savedObjects = _saved.Where(id => id.Get<World>() == null).Concat(_saved.Where(id => id.Get<World>() != null)).ToArray();
        controller.teleportPipes = _pipes.ToArray();
        return controller;
    }

    /// <summary>An empty marker under the level root at a planet-relative place, turned to stand on it.</summary>
    public Transform Point(string name, World planet, float distance, float angle)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Root.Transform, worldPositionStays: false);
        var rotation = Quaternion.Euler(0f, 0f, angle);
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalPosition = planet.Transform.LocalPosition + rotation * new Vector3(0f, distance, 0f);
        return o.Transform;
    }

    /// <summary>The place at an angle (degrees from the top) <paramref name="distance"/> from a planet-local centre.</summary>
    public static Vector2 Around(Vector2 centre, float distance, float angle)
    {
        float a = (angle + 90f) * Mathf.Deg2Rad;
        return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance;
    }
}
