using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;
using Build = Orbitkin.Content.Workshop.Build;

namespace Orbitkin.Content.Armory;

/// <summary>
/// The armory, an "Inside" test level of shots and pickups: a long floor under a downward pull where the
/// "pickupManager" drops bomb and health crates from above; a small planet overhead with a vent shooting
/// up out of it; bubbles spawned along a curve and a few loose bubbles that always come back; and a
/// swarm of lights circling a point. Everything lies within 60 units of the origin.
/// </summary>
public static class InsideArmoryScene
{
    public const string SceneName = "InsideArmory";

    /// <summary>Half the floor's length.</summary>
    public const float HalfLength = 40f;

    /// <summary>Where the small planet sits, and its radius.</summary>
    public static readonly Vector2 PlanetCentre = new(18f, 11f);
    public const float PlanetRadius = 4f;

    /// <summary>The crates drop between these x, over the bubbles' arch, left of the start.</summary>
    public const float DropFrom = -26f, DropTo = -11f;

    public const string LightTemplate = "Armory/SwarmLight";
    public const string LooseBubble = "Armory/LooseBubble";

    public static void Register(int index)
    {
        BuildList.Register(index, SceneName, Build);
        Crates.Register();
        Resources.RegisterTemplate(LightTemplate, () =>
        {
            // A small cone that points where it flies.
            var o = new SceneObject("SwarmLight");
            o.Transform.LocalScale = Vector3.One * 0.3f;
            o.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateCone(0.5f, 1f, 8);
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit) { Name = "Swarm light", Color = Palette.Gold, Cull = CullMode.Off };
            return o;
        });
        Resources.RegisterTemplate(LooseBubble, () =>
        {
            // Not pooled: it pops by itself a while after it appears and is gone.
            var o = Shots.BubbleBody("LooseBubble", Layers.Pickups, 0.5f, -1, gravityScale: 0f, drag: 1f, solid: false);
            var bubble = o.Get<BubblePickup>()!;
            bubble.healthBonus = 1;
            bubble.explodeOnAwake = true;
            bubble.explodeDelay = 8f;
            Shots.PopAnimator(o);
            return o;
        });
    }

    public static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName);
        var t = root.Transform;

        // The floor's pull reaches just below the planet, which has its own.
        Workshop.Build.Room(t, HalfLength, wallHeight: 16f, fieldHeight: 6f, Art.FillShader.Material(SceneName + " ground", Palette.Basalt, Palette.Ember));

        // The crate dropper: a bomb crate for a healthy player, a health crate for a weak one.
        var manager = Workshop.Build.Point(root, PickupSpawner.ObjectName, new Vector2(0f, 15f));
        var spawner = manager.AddComponent<PickupSpawner>();
        spawner.pickups = new[] { Resources.Load<SceneObject>(Crates.BombCrate)!, Resources.Load<SceneObject>(Crates.HealthCrate)! };
        spawner.pickupDeliveryTime = 3f;
        // Left of the start, clear of the player's landing and of the small planet's pull.
        spawner.dropRangeLeft = DropFrom;
        spawner.dropRangeRight = DropTo;

        // A small planet overhead with a vent on its top shooting away from it.
        World planet = Planets.Create("Planet", t, new Vector3(PlanetCentre.x, PlanetCentre.y, 0f),
            Planets.Polygon(Planets.Disc(Vector2.Zero, PlanetRadius, 40)));
        var vent = Workshop.Build.Point(planet.SceneObject, "Vent", new Vector2(0f, PlanetRadius + 0.3f));
        Shots.Vent(vent, new Vector2(0.8f, 0.6f), planet.localGravityArea, speed: 9f, every: 1.5f, delay: 1f, limit: 6);

        BubbleCurve(t);
        var loose = Workshop.Build.Point(root, "LooseBubbles", new Vector2(-28f, 4f)).AddComponent<Spawner>();
        loose.templates = new[] { Resources.Load<SceneObject>(LooseBubble)! };
        loose.spawnMaxLimit = 3;
        loose.spawnMinLimit = 1;
        loose.spawnTime = 2f;
        loose.spawnDelay = 1f;

        var swarmObject = Workshop.Build.Point(root, "Swarm", new Vector2(-8f, 9f));
        LightSwarm(swarmObject, new Vector2(2f, 0f), spawn: 12, radius: 2.5f, speed: 2f);

        // The way in from Forge and back out to it, left of the start.
        var controller = Workshop.Build.Controller(root, SceneName, new Vector2(-4f, 0.5f));
        controller.teleportPipes = new[] { InsideEntrances.WayBack(t, InsideEntrances.ArmoryPipe, new Vector2(-7f, 0.7f), WorldSystemScenes.Forge) };
        SystemLevel.SavePlanets(controller);
    }

    /// <summary>
    /// A swarm of <paramref name="spawn"/> lights on <paramref name="o"/> circling a goal at
    /// <paramref name="goal"/> from it, within <paramref name="radius"/>. Friction loses nine tenths
    /// of a member's speed each second, so with this pull they drift slowly round the goal (about 1.3
    /// units a second at a speed of 2) and stay near their post rather than roam.
    /// </summary>
    internal static Swarm LightSwarm(SceneObject o, Vector2 goal, int spawn, float radius, float speed)
    {
        var swarm = o.AddComponent<Swarm>();
        swarm.templates = new[] { Resources.Load<SceneObject>(LightTemplate)!.Transform };
        swarm.goal = Workshop.Build.Point(o, "Goal", goal).Transform;
        swarm.spawn = spawn;
        swarm.radius = radius;
        swarm.speed = speed;
        swarm.acceleration = 4f;
        swarm.friction = 0.9f;
        return swarm;
    }

    /// <summary>Pooled bubbles of two units, one a second along an arch, each popping 6 s later.</summary>
    private static void BubbleCurve(Transform root)
    {
        var curve = Workshop.Build.Point(root, "BubbleCurve", new Vector2(-24f, 3f));
        var nodes = new[] { new Vector2(0f, 0f), new Vector2(3f, 5f), new Vector2(7f, 5f), new Vector2(10f, 0f) };
        var spawner = Workshop.Build.BubbleSpawner(curve, nodes, bubbleCount: 2, explodeDelay: 6f);
        spawner.splineIncrement = 0.1f;
        spawner.spawnTime = 1f;
        spawner.spawnDelay = 1f;
        spawner.spawnMaxLimit = 8;
    }
}
