using Orbitkin.Content.Art;
using Orbitkin.Content.Bestiary;
using Orbitkin.Content.Water;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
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

        var floor = WaterBodies.Bank(t, "Floor", Workshop.Build.Box(new Vector2(GroundTo - GroundFrom, 4f), new Vector2((GroundFrom + GroundTo) / 2f, -2f)), Palette.Rock);
        var field = new SceneObject("GroundField") { Layer = Layers.LocalGravity };
        field.Transform.SetParent(floor.Transform, worldPositionStays: false);
        field.Transform.LocalPosition = new Vector3((GroundFrom + GroundTo) / 2f, 12f, 0f);
        var area = field.AddComponent<BoxCollider>();
        area.Size = new Vector2(GroundTo - GroundFrom + 4f, 32f);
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

        World planet = Planets.Create("BestiaryPlanet", t, new Vector3(PlanetCentre.x, PlanetCentre.y, 0f),
            Planets.Polygon(Planets.Disc(Vector2.Zero, PlanetRadius, 64)));
        planet.gravityAreaOffset = 8f;
        OnPlanet(t, Kind.Spider, 60f);
        OnPlanet(t, Kind.Undefined, 200f);
        OnPlanet(t, Kind.Chameleon, 300f);

        var playerSpawn = Workshop.Build.Point(t, "PlayerSpawn", new Vector3(PlayerStart.x, PlayerStart.y, 0f)).Transform;
        var landerSpawn = Workshop.Build.Point(t, "LanderSpawn", new Vector3(GroundFrom + 2f, 1.35f, 0f)).Transform;
        var controller = root.AddComponent<SceneController>();
        controller.scene = SceneName;
        controller.playerSpawnPoints = new[] { playerSpawn };
        controller.landerSpawnPoints = new[] { landerSpawn };
    }

    /// <summary>A walker standing on the planet at <paramref name="degrees"/> round its centre, upright to it.</summary>
    private static void OnPlanet(Transform parent, Kind kind, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        var up = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var at = PlanetCentre + up * (PlanetRadius + 0.45f);
        var enemy = EnemyKinds.Build(parent, kind + "OnPlanet", kind, new Vector3(at.x, at.y, 0f));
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
