using Orbitkin.Content.Art;
using Orbitkin.Content.Bestiary;
using Orbitkin.Content.Water;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Assets;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;
using Kind = Orbitkin.Game.Actors.EnemyControl.Archetype;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// A test level for the enemies, all within 60 units of its origin: on flat ground in a downward
/// field, walkers pace lanes between "Obstacle" triggers (the kinds that do not heed them walk a
/// line path there); beside it a small planet carries more
/// walkers round its field. The player starts at the left end of the ground. An "Inside" level: a
/// death here restarts it.
/// </summary>
public static class InsideBestiaryScene
{
    public const string SceneName = "InsideBestiary";

    /// <summary>The ground's top is at y = 0 from <see cref="GroundFrom"/> to <see cref="GroundTo"/>.</summary>
    public const float GroundFrom = -56f, GroundTo = 12f;

    /// <summary>The pond runs from the ground's end to <see cref="PondTo"/>; its far bank and the field end at <see cref="FieldTo"/>.</summary>
    public const float PondTo = 23f, FieldTo = 26f;

    /// <summary>How high the wall at the ground's left end stands over it.</summary>
    public const float WallHeight = 16f;

    /// <summary>How far out from each wall the pond's banks shelve down to its floor (its 3 units of depth).</summary>
    public const float PondShelf = 3f;

    /// <summary>The walkers' lanes (left and right end on the ground) and the kind that paces each.</summary>
    public static readonly (float From, float To, Kind Kind)[] Lanes =
    {
        (-42f, -33f, Kind.Slug),
        (-31f, -22f, Kind.Caterpillar),
        (-20f, -11f, Kind.Spider),
        (-9f, 0f, Kind.Chameleon),
        (2f, 11f, Kind.HotDog),
    };

    public static readonly Vector2 PlanetCentre = new(34f, 4f);
    public const float PlanetRadius = 8f;

    public static readonly Vector2 PlayerStart = new(-52f, 1f);

    public static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName);
        var t = root.Transform;

        var floor = WaterBodies.Bank(t, "Floor", Workshop.Build.Box(new Vector2(GroundTo - GroundFrom, 4f), new Vector2((GroundFrom + GroundTo) / 2f, -2f)), Palette.Rock, Ground);
        WaterBodies.Bank(t, "PondFloor", Workshop.Build.Box(new Vector2(PondTo - GroundTo, 1f), new Vector2((GroundTo + PondTo) / 2f, -3.5f)), Palette.Basalt, Ground);
        // The pond's banks shelve down to its floor: a swimmer at either wall walks up out of it.
        WaterBodies.Bank(t, "PondShelfLeft", new[] { new Vector2(GroundTo, -3f), new Vector2(GroundTo + PondShelf, -3f), new Vector2(GroundTo, 0f) }, Palette.Rock, Ground);
        WaterBodies.Bank(t, "PondShelfRight", new[] { new Vector2(PondTo - PondShelf, -3f), new Vector2(PondTo, -3f), new Vector2(PondTo, 0f) }, Palette.Rock, Ground);
        WaterBodies.Bank(t, "RightBank", Workshop.Build.Box(new Vector2(FieldTo - PondTo, 4f), new Vector2((PondTo + FieldTo) / 2f, -2f)), Palette.Rock, Ground);
        var field = new SceneObject("GroundField") { Layer = Layers.LocalGravity };
        field.Transform.SetParent(floor.Transform, worldPositionStays: false);
        // From the wall's face on the left to 2 past the far bank, over the planet's field.
        field.Transform.LocalPosition = new Vector3((GroundFrom + FieldTo + 2f) / 2f, 12f, 0f);
        var area = field.AddComponent<BoxCollider>();
        area.Size = new Vector2(FieldTo + 2f - GroundFrom, 32f);
        area.IsTrigger = true;
        var down = field.AddComponent<LocalGravity>();
        down.gravity = new Vector3(0f, -1f, 0f);
        down.priority = 1;

        foreach (var (from, to, kind) in Lanes)
        {
            Obstacle(t, kind + "LaneStart", new Vector2(from, 1f), facingRight: true);
            Obstacle(t, kind + "LaneEnd", new Vector2(to, 1f), facingRight: false);
            // The kinds that do not heed obstacles walk a line between the lane's ends.
            PathDefinition? path = Kinds.Has(kind, KindRule.TurnsAtObstacles)
                ? null
                : Workshop.PathObjects.Path(t, kind + "Patrol", PathDefinition.ePathType.Line, new Vector2(from + 1.5f, 0.45f), new Vector2(to - 1.5f, 0.45f));
            EnemyKinds.Build(t, kind.ToString(), kind, new Vector3((from + to) / 2f, 0.45f, 0f), e => e.path = path);
        }

        Ledges(t);
        Water(t);
        Fliers(t);

        World planet = Planets.Create("BestiaryPlanet", t, new Vector3(PlanetCentre.x, PlanetCentre.y, 0f),
            Planets.Polygon(Planets.Disc(Vector2.Zero, PlanetRadius, 64)));
        planet.gravityAreaOffset = 8f;
        // The planet's walkers keep to arcs clear of the ground's pull, which reaches over its left side.
        OnPlanet(t, Kind.Spider, 60f, 20f, 100f);
        OnPlanet(t, Kind.Undefined, 200f);
        OnPlanet(t, Kind.Chameleon, 300f, 260f, 340f);

        var playerSpawn = Workshop.Build.Point(t, "PlayerSpawn", new Vector3(PlayerStart.x, PlayerStart.y, 0f)).Transform;
        var landerSpawn = Workshop.Build.Point(t, "LanderSpawn", new Vector3(GroundFrom + 2f, 1.35f, 0f)).Transform;
        var controller = root.AddComponent<SceneController>();
        controller.scene = SceneName;
        controller.playerSpawnPoints = new[] { playerSpawn };
        controller.landerSpawnPoints = new[] { landerSpawn };
        // The way in from Caverns and back out to it, right of the start.
        controller.teleportPipes = new[] { InsideEntrances.WayBack(t, InsideEntrances.BestiaryPipe, new Vector2(-48.5f, 0.7f), WorldSystemScenes.Caverns) };
        SystemLevel.SavePlanets(controller);

        // Beyond the ground's left end there is no pull, only a fall that never ends: a rock wall no jump
        // or jetpack climb gets over keeps the player in (the right bank drops to the planet's field).
        WaterBodies.Bank(t, "LeftWall", Workshop.Build.Box(new Vector2(1f, WallHeight + 4f), new Vector2(GroundFrom - 0.5f, (WallHeight - 4f) / 2f)), Palette.Rock, Ground);
    }

    /// <summary>The fixed kinds on ledges above the lanes, the chameleon's tongue across a gap, the spider on its thread and the slime on its stops.</summary>
    private static void Ledges(Transform t)
    {
        Ledge(t, "CaterpillarLedge", -38f, 6f);
        EnemyKinds.Build(t, "FixedCaterpillar", Kind.FixedCaterpillar, new Vector3(-38f, 5.7f, 0f));
        Ledge(t, "RocketLedge", -27f, 6f);
        // Neighbours fire out of step.
        var rocketeer = EnemyKinds.Build(t, "RocketCaterpillar", Kind.FixedCaterpillar, new Vector3(-27f, 5.7f, 0f), e => e.synchroTime = 1f);
        var launcher = rocketeer.FindInChildren<Gun>()!;
        launcher.rocket = Resources.Load<Body2D>(Armory.Shots.Rocket);
        launcher.speed = 6f;

        Ledge(t, "TongueLedge", -18f, 4f);
        Ledge(t, "FarLedge", -10f, 4f);
        EnemyKinds.FixedChameleon(t, "FixedChameleon", new Vector3(-18.8f, 5.75f, 0f), 4.5f, synchro: 0.5f);

        Ledge(t, "SpiderCeiling", -4f, 3f, y: 15f);
        EnemyKinds.FixedSpider(t, "FixedSpider", new Vector3(-4f, 9f, 0f), 5.5f, 3f);

        var rope = Worlds.LevelPieces.Rope(t.SceneObject, new Vector2(9f, 16f), new Vector2(9f, 9.5f));
        EnemyKinds.RopeSpider(t, "RopeSpider", rope);

        Ledge(t, "CrocLedge", 6f, 8f);
        EnemyKinds.Build(t, "Croc", Kind.Croc, new Vector3(6f, 5.7f, 0f));

        Ledge(t, "SlimeLedge", -50f, 10f);
        EnemyKinds.Slime(t, "Slime", new Vector2(-54f, 6.5f), new Vector2(-50f, 6.5f), new Vector2(-46f, 6.5f));
    }

    private static void Ledge(Transform t, string name, float x, float width, float y = 5f) =>
        Workshop.Build.Solid(t, name, new Vector2(x, y), new Vector2(width, 0.6f), Palette.Basalt, 0f, Ground);

    private static Material? _ground;

    /// <summary>The bestiary's ground, in Caverns' colours, drawn as the planets' ground is.</summary>
    private static Material Ground => _ground != null ? _ground : _ground = FillShader.Material(SceneName + " ground", Palette.Basalt, Palette.Haze);

    /// <summary>The pond beyond the ground's end with a fish and a jellyfish, and the piranha plant on its far bank.</summary>
    private static void Water(Transform t)
    {
        WaterBodies.Pond(t, new Vector2(GroundTo, -3f), (int)(PondTo - GroundTo) + 1, 3f);
        var round = Workshop.PathObjects.Path(t, "FishRound", PathDefinition.ePathType.Polygon,
            new Vector2(15.5f, -1.2f), new Vector2(19.5f, -1.2f), new Vector2(19.5f, -2.3f), new Vector2(15.5f, -2.3f));
        EnemyKinds.Build(t, "Fish", Kind.Fish, new Vector3(16f, -1.5f, 0f), e => e.path = round);
        var bob = Workshop.PathObjects.Path(t, "JellyBob", PathDefinition.ePathType.Line, new Vector2(18f, -0.8f), new Vector2(18f, -2.4f));
        EnemyKinds.Build(t, "JellyFish", Kind.JellyFish, new Vector3(18f, -2f, 0f), e => e.path = bob);
        EnemyKinds.Build(t, "PiranhaPlant", Kind.PiranhaPlant, new Vector3(24.5f, 0.6f, 0f), e => e.facing = EnemyControl.Facing.Left);
    }

    /// <summary>A bat and a propeller patrolling lines high over the lanes.</summary>
    private static void Fliers(Transform t)
    {
        var batLine = Workshop.PathObjects.Path(t, "BatLine", PathDefinition.ePathType.Line, new Vector2(-45f, 11f), new Vector2(-25f, 11f));
        EnemyKinds.Build(t, "Bat", Kind.Bat, new Vector3(-35f, 11f, 0f), e => e.path = batLine);
        var propLine = Workshop.PathObjects.Path(t, "PropellerLine", PathDefinition.ePathType.Line, new Vector2(-15f, 11f), new Vector2(5f, 11f));
        EnemyKinds.Build(t, "Propeller", Kind.Propeller, new Vector3(-5f, 11f, 0f), e => e.path = propLine);
    }

    /// <summary>A walker standing on the planet at <paramref name="degrees"/> round its centre, upright to it, pacing the arc from <paramref name="from"/> to <paramref name="to"/> when given.</summary>
    private static void OnPlanet(Transform parent, Kind kind, float degrees, float? from = null, float? to = null)
    {
        Vector2 On(float d) => PlanetCentre + new Vector2(MathF.Cos(d * Mathf.Deg2Rad), MathF.Sin(d * Mathf.Deg2Rad)) * (PlanetRadius + 0.45f);
        var at = On(degrees);
        PathDefinition? path = from is float f && to is float e
            ? Workshop.PathObjects.Path(parent, kind + "PlanetPatrol", PathDefinition.ePathType.Line, On(f), On(e))
            : null;
        var enemy = EnemyKinds.Build(parent, kind + "OnPlanet", kind, new Vector3(at.x, at.y, 0f), c => c.path = path);
        enemy.Transform.LocalRotation = Quaternion.Euler(0f, 0f, degrees - 90f);
    }

    /// <summary>
    /// An "Obstacle" trigger: enemies heading against its right axis turn back. facingRight: its
    /// right axis points along +x (it stands at a lane's left end).
    /// </summary>
    public static Collider Obstacle(Transform parent, string name, Vector2 at, bool facingRight)
    {
        var o = new SceneObject(name) { Tag = Tags.Obstacle };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, facingRight ? 0f : 180f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.6f, 3f);
        box.IsTrigger = true;
        return box;
    }
}
