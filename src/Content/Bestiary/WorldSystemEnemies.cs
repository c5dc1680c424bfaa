using Orbitkin.Content.Art;
using Orbitkin.Content.Outline;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;
using Kind = Orbitkin.Game.Actors.EnemyControl.Archetype;

namespace Orbitkin.Content.Bestiary;

/// <summary>
/// The creatures of the world systems beyond home, each kind somewhere: walkers pacing the far sides of the
/// planets between "Obstacle" triggers or along short line paths, fixed kinds standing on the ground,
/// fliers circling in the fields, fish and a jellyfish in Reef's pond and a slime hopping over Forge's
/// anvil. Everything keeps clear of the player's start and the landing pad, and inside the level's reach.
/// Angles are degrees from a planet's top, counter-clockwise.
/// </summary>
public static class WorldSystemEnemies
{
    /// <summary>Where each kind lives: the system and the name of its enemy there.</summary>
    public static readonly (string System, Kind Kind, string Name)[] Placements =
    {
        (WorldSystemScenes.Reef, Kind.Slug, "Slug"),
        (WorldSystemScenes.Reef, Kind.Fish, "PondFish"),
        (WorldSystemScenes.Reef, Kind.JellyFish, "PondJelly"),
        (WorldSystemScenes.Reef, Kind.Croc, "Croc"),
        (WorldSystemScenes.Caverns, Kind.Caterpillar, "Caterpillar"),
        (WorldSystemScenes.Caverns, Kind.Spider, "Spider"),
        (WorldSystemScenes.Caverns, Kind.FixedSpider, "HangingSpider"),
        (WorldSystemScenes.Caverns, Kind.Bat, "Bat"),
        (WorldSystemScenes.Forge, Kind.HotDog, "HotDog"),
        (WorldSystemScenes.Forge, Kind.FixedCaterpillar, "RocketCaterpillar"),
        (WorldSystemScenes.Forge, Kind.PiranhaPlant, "PiranhaPlant"),
        (WorldSystemScenes.Forge, Kind.Slime, "Slime"),
        (WorldSystemScenes.Spires, Kind.Chameleon, "Chameleon"),
        (WorldSystemScenes.Spires, Kind.FixedChameleon, "TongueChameleon"),
        (WorldSystemScenes.Spires, Kind.Propeller, "Propeller"),
    };

    /// <summary>How high a walker's origin stands over the ground.</summary>
    private const float WalkerLift = 0.45f;

    // ---- the systems ----

    /// <summary>Reef: a slug under the atoll, a croc on its right flank, a fish and a jellyfish in the pond.</summary>
    public static void Reef(SystemLevel level, World atoll, World islet)
    {
        var t = level.Root.Transform;
        float r = WorldSystemScenes.AtollRadius;
        Lane(t, "Slug", Kind.Slug, atoll, r, 150f, 210f);
        Standing(t, "Croc", Kind.Croc, atoll, r + 0.4f, -100f);

        // The pond's bowl: its bottom at y = 7, its surface at 9.05. The fish keeps low, under the crates
        // afloat at x = ±1.5; the jellyfish bobs between them.
        var round = Workshop.PathObjects.Path(t, "PondFishRound", PathDefinition.ePathType.Polygon,
            new Vector2(-1.3f, 7.95f), new Vector2(1.3f, 7.95f), new Vector2(1.3f, 7.65f), new Vector2(-1.3f, 7.65f));
        EnemyKinds.Build(t, "PondFish", Kind.Fish, new Vector3(-1.1f, 7.8f, 0f), e => e.path = round);
        var bob = Workshop.PathObjects.Path(t, "PondJellyBob", PathDefinition.ePathType.Line, new Vector2(0f, 8.3f), new Vector2(0f, 7.7f));
        EnemyKinds.Build(t, "PondJelly", Kind.JellyFish, new Vector3(0f, 8f, 0f), e => e.path = bob);
    }

    /// <summary>Caverns: a caterpillar and a spider pacing the rock's underside, a spider hanging over the hollow planet, a bat sweeping under it.</summary>
    public static void Caverns(SystemLevel level, World rock, World hollow)
    {
        var t = level.Root.Transform;
        float r = WorldSystemScenes.RockRadius;
        Lane(t, "Caterpillar", Kind.Caterpillar, rock, r, 150f, 205f);
        Walker(t, "Spider", Kind.Spider, rock, r, 232f, 258f);

        // A ledge high over the hollow planet's top, the spider hanging plumb from its underside beside the star there.
        var centre = (Vector2)hollow.Transform.LocalPosition;
        var foot = Around(centre, HollowPlanet.Radius, -11f);
        const float ledgeGap = 4.6f;
        Workshop.Build.Solid(t, "SpiderLedge", foot + new Vector2(0f, ledgeGap + 0.2f), new Vector2(2.4f, 0.4f), Palette.Haze);
        EnemyKinds.FixedSpider(t, "HangingSpider", new Vector3(foot.x, foot.y + 1.3f, 0f), ledgeGap - 1.3f, 1.8f);

        // The bat sweeps back and forth under the hollow planet inside its field.
        var sweep = new Vector2[5];
        for (int i = 0; i < sweep.Length; i++) sweep[i] = Around(centre, HollowPlanetFlight, 170f + i * 30f);
        var bats = Workshop.PathObjects.Path(t, "BatSweep", PathDefinition.ePathType.Line, sweep);
        Turn(bats, centre);
        EnemyKinds.Build(t, "Bat", Kind.Bat, new Vector3(sweep[0].x, sweep[0].y, 0f), e => e.path = bats);
    }

    /// <summary>Height of the bat's flight over the hollow planet's centre (its hull is about 9 out, its field 4 more).</summary>
    public const float HollowPlanetFlight = 11f;

    /// <summary>Forge: a hot dog under the anvil, a rocket caterpillar on its right flank, a slime hopping on its left, a piranha plant on the cinder.</summary>
    public static void Forge(SystemLevel level, World anvil, World cinder)
    {
        var t = level.Root.Transform;
        const float r = 10f;
        Lane(t, "HotDog", Kind.HotDog, anvil, r, 160f, 215f);
        var rocketeer = Standing(t, "RocketCaterpillar", Kind.FixedCaterpillar, anvil, r + 0.45f, -80f);
        var launcher = rocketeer.FindInChildren<Gun>()!;
        launcher.rocket = Resources.Load<Body2D>(Armory.Shots.Rocket);
        launcher.speed = 6f;
        Standing(t, "PiranhaPlant", Kind.PiranhaPlant, cinder, 4f + 0.6f, -60f);

        // Three stops over the anvil's upper left, each control point raised along the ground's up.
        var stops = new[] { Around(anvil, r + 1.2f, 100f), Around(anvil, r + 1.2f, 118f), Around(anvil, r + 1.2f, 136f) };
        var slime = EnemyKinds.Slime(t, "Slime", stops);
        Turn(slime.path!, (Vector2)anvil.Transform.LocalPosition);
        slime.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 100f);
    }

    /// <summary>Spires: a chameleon walking the needle's underside, a tongue chameleon on the crown, a propeller round the tower's knob.</summary>
    public static void Spires(SystemLevel level, World needle, World crown)
    {
        var t = level.Root.Transform;
        Walker(t, "Chameleon", Kind.Chameleon, needle, 7f, 150f, 210f);

        var frame = Frame(t, "TongueChameleonFrame", crown, 3f, 70f);
        EnemyKinds.FixedChameleon(frame, "TongueChameleon", new Vector3(0f, 0.45f, 0f), 3.5f);

        // Over the knob atop the tower (centre 12 up, radius 2; the field reaches 2.5 past it).
        var knob = new Vector2(0f, 12f);
        var loop = new[] { Around(knob, 3.4f, 60f), Around(knob, 3.4f, 0f), Around(knob, 3.4f, -60f) };
        var round = Workshop.PathObjects.Path(t, "PropellerRound", PathDefinition.ePathType.Polygon, loop);
        Turn(round, knob);
        EnemyKinds.Build(t, "Propeller", Kind.Propeller, new Vector3(loop[0].x, loop[0].y, 0f), e => e.path = round);
    }

    // ---- placing on a planet ----

    private static Vector2 Around(World planet, float distance, float angle) => SystemLevel.Around((Vector2)planet.Transform.LocalPosition, distance, angle);

    private static Vector2 Around(Vector2 centre, float distance, float angle) => SystemLevel.Around(centre, distance, angle);

    /// <summary>An empty frame standing on the planet at <paramref name="angle"/>: its up is the ground's up there.</summary>
    private static Transform Frame(Transform parent, string name, World planet, float radius, float angle)
    {
        var at = Around(planet, radius, angle);
        var frame = Workshop.Build.Point(parent, name, new Vector3(at.x, at.y, 0f)).Transform;
        frame.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        return frame;
    }

    /// <summary>An enemy standing upright on the planet at <paramref name="angle"/>, <paramref name="distance"/> from its centre.</summary>
    private static EnemyControl Standing(Transform parent, string name, Kind kind, World planet, float distance, float angle, Action<EnemyControl>? tune = null)
    {
        var at = Around(planet, distance, angle);
        var enemy = EnemyKinds.Build(parent, name, kind, new Vector3(at.x, at.y, 0f), tune);
        enemy.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        return enemy;
    }

    /// <summary>A walker that heeds obstacles pacing between two "Obstacle" triggers at angles <paramref name="from"/> &lt; <paramref name="to"/>.</summary>
    private static EnemyControl Lane(Transform parent, string name, Kind kind, World planet, float radius, float from, float to)
    {
        var start = PlanetObstacle(parent, name + "LaneStart", planet, radius, from, intoRising: true);
        var end = PlanetObstacle(parent, name + "LaneEnd", planet, radius, to, intoRising: false);
        return Standing(parent, name, kind, planet, radius + WalkerLift, (from + to) / 2f, e => e.obstacles = new Collider?[] { start, end });
    }

    /// <summary>A walker that ignores obstacles, going back and forth along a line path between two points on the ground.</summary>
    private static EnemyControl Walker(Transform parent, string name, Kind kind, World planet, float radius, float from, float to)
    {
        var path = Workshop.PathObjects.Path(parent, name + "Patrol", PathDefinition.ePathType.Line,
            Around(planet, radius + WalkerLift, from), Around(planet, radius + WalkerLift, to));
        return Standing(parent, name, kind, planet, radius + WalkerLift, (from + to) / 2f, e => e.path = path);
    }

    /// <summary>
    /// An "Obstacle" trigger standing on the planet at <paramref name="angle"/>. intoRising: it sends
    /// walkers toward rising angles (it stands at the lane's low end).
    /// </summary>
    private static Collider PlanetObstacle(Transform parent, string name, World planet, float radius, float angle, bool intoRising)
    {
        var at = Around(planet, radius + 1f, angle);
        var o = InsideBestiaryScene.Obstacle(parent, name, at, facingRight: true);
        // A marker's right axis at rotation a points clockwise round the planet, toward falling angles.
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, intoRising ? angle + 180f : angle);
        return o;
    }

    /// <summary>Turns every node of <paramref name="path"/> so that its up points away from <paramref name="centre"/>.</summary>
    private static void Turn(PathDefinition path, Vector2 centre)
    {
        foreach (var node in path.nodes!)
        {
            var away = (Vector2)node.Position - centre;
            node.Rotation = Quaternion.Euler(0f, 0f, MathHelper.Vector2GetAngle(Vector2.Up, away));
        }
    }
}
