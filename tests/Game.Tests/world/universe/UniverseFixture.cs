using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>
/// The small game of <see cref="GameFixture"/> with a universe map of its own: constellations at
/// their map positions, each holding world systems named after levels of the game. Every
/// constellation is a saved object of the bootstrap scene; every system has three star slots
/// (each with its filled-star child) and a pick circle on the background layer.
/// </summary>
internal static class UniverseFixture
{
    public sealed record Sys(string Scene, float X, float Y, int Stars = 0);

    public sealed record Const(float X, float Y, bool Detected, params Sys[] Systems);

    public static string GuidOf(int constellation) => $"00000000-0000-0000-0000-0000000000c{constellation}";

    /// <summary>
    /// Starts the game with this map in place of the fixture's one. Its levels are the map's scenes
    /// in order, the first system of the first constellation being the spawn one.
    /// </summary>
    public static GameFixture Start(Const[] map, Action<SceneObject>? more = null, string? dataDir = null)
    {
        var levels = map.SelectMany(c => c.Systems).Select(s => new GameFixture.Level(s.Scene)).ToArray();
        return GameFixture.Start(managers =>
        {
            Replace(managers, map);
            more?.Invoke(managers);
        }, dataDir, levels);
    }

    private static void Replace(SceneObject managers, Const[] map)
    {
        var universe = managers.FindInChildren<UniverseManager>()!;
        foreach (var old in universe.constellations) old.SceneObject.SetActive(false);
        var controller = managers.Get<SceneController>()!;
        var ids = new List<ObjectUniqueID>(controller.savedObjects!);
        var constellations = new List<Constellation>();
        for (int c = 0; c < map.Length; c++)
        {
            var o = new SceneObject("Constellation" + c) { Layer = Layers.Background };
            o.Transform.SetParent(universe.Transform, worldPositionStays: false);
            var constellation = o.AddComponent<Constellation>();
            constellation.position = new Vector2(map[c].X, map[c].Y);
            constellation.detected = map[c].Detected;
            constellation.worldSystems = map[c].Systems.Select(s => System(o, s)).ToArray();
            ids.Add(GameFixture.Id(o, GuidOf(c), 0));
            constellations.Add(constellation);
        }
        universe.constellations = constellations.ToArray();
        controller.savedObjects = ids.ToArray();
    }

    private static WorldSystem System(SceneObject constellation, Sys def)
    {
        var o = new SceneObject(def.Scene) { Layer = Layers.Background };
        o.Transform.SetParent(constellation.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(def.X, def.Y, 0f);
        var system = o.AddComponent<WorldSystem>();
        system.scene = def.Scene;
        system.position = new Vector2(def.X, def.Y);
        system.stars = def.Stars;
        var stars = new SpriteRenderer[3];
        for (int k = 0; k < 3; k++)
        {
            var star = new SceneObject("Star" + k) { Layer = Layers.Background };
            star.Transform.SetParent(o.Transform, worldPositionStays: false);
            star.Transform.LocalPosition = new Vector3(k - 1f, 2f, -0.1f);
            var filled = new SceneObject("Filled") { Layer = Layers.Background };
            filled.Transform.SetParent(star.Transform, worldPositionStays: false);
            filled.AddComponent<SpriteRenderer>();
            stars[k] = star.AddComponent<SpriteRenderer>();
        }
        system.starsRenderer = stars;
        var pick = o.AddComponent<CircleCollider>();
        pick.Radius = 0.5f;
        pick.IsTrigger = true;
        return system;
    }
}
