/*
 * Guards level layout: it samples the positions a player's centre would take from each entry to
 * each star and asserts that none lies in an end point's zone. Levels with planets get their
 * samples from PlanetWay, built from arcs round the ground and straight lines, while flat levels
 * get them from FloorWays, which sweeps the floor. Inside then tests every sample against every
 * zone. The helpers query live physics, so the ContentGame has to be loaded while they run. The
 * second test plays the workshop for real, with key presses instead of computed routes.
 */
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;
using Planet = Orbitkin.Game.Worlds.World;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>
/// The end point holds whoever steps into its zone, so it stands where a player goes on purpose: no
/// way a player takes from the level's spawn, its pad or its Inside pipe to a star crosses it.
/// </summary>
public sealed class EndPointRoutesTests
{
    /// <summary>How far from its centre a walking player's body reaches (its centre walks this high over the ground).</summary>
    private const float BodyReach = 0.4f, WalkHeight = 0.8f;

    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void No_way_from_the_spawn_the_pad_or_the_pipe_to_a_star_crosses_an_end_points_zone(string level)
    {
        using var game = new ContentGame(level);
        var scene = Scenes.LoadedScenes.Single(s => s.Name == level);
        var zones = ContentGame.ObjectsOf(scene).Where(o => o.Name == "EndZone").Select(o => o.Get<BoxCollider>()!).ToList();
        // A level without an EndZone has nothing to cross, so its case passes here before entries
        // and stars are required.
        if (zones.Count == 0) return;
        var controller = Scenes.FindAll<SceneController>().Single(c => c.scene == level);
        // Entries are the player spawns, the lander spawns and the first path node of each
        // teleport pipe; a null array counts as empty.
        var entries = (controller.playerSpawnPoints ?? Array.Empty<Transform>()).Concat(controller.landerSpawnPoints ?? Array.Empty<Transform>())
            .Select(t => (Vector2)t.Position)
            .Concat((controller.teleportPipes ?? Array.Empty<TeleportPipe>()).Select(p => (Vector2)p.pathMover!.path!.nodes![0].Position)).ToList();
        var stars = Scenes.FindAll<StarPickup>().Select(s => (Vector2)s.Transform.Position).ToList();
        // Without these two checks an empty list would leave the loops below with nothing to test.
        Assert.NotEmpty(entries);
        Assert.NotEmpty(stars);
        var planets = Scenes.FindAll<Planet>().ToList();

        int ways = 0;
        foreach (var from in entries)
            foreach (var to in stars)
            {
                // Flat levels get no joined route: the floor is swept both ways from the entry and
                // again from the star. FloorWays is lazy, so its raycasts run inside the loop
                // below.
                var way = planets.Count > 0 ? PlanetWay(planets, from, to) : FloorWays(from).Concat(FloorWays(to));
                foreach (var p in way)
                    foreach (var zone in zones)
                        Assert.False(Inside(zone, p), $"{level}: the way from {from} to the star at {to} passes the end point at {zone.Transform.Position} at {p}");
                ways++;
            }
        Assert.True(ways > 0);
    }

    [Fact]
    public void A_walk_into_the_workshops_right_wall_passes_the_end_point_by_and_a_jump_onto_its_plinth_reaches_it()
    {
        using var game = new ContentGame(InsideWorkshopScene.SceneName, LevelStartFixture.StepFrame, animation: true);
        var player = game.Gm.player!;
        // Starts six units left of the plinth at walking height, then gets 20 frames to settle
        // before the key goes down.
        game.Put(new Vector2(InsideWorkshopScene.EndPlinthFrom - 6f, WalkHeight));
        game.Step(20, LevelStartFixture.StepFrame);
        game.Input.Press(Key.D);
        game.Step(150, LevelStartFixture.StepFrame);
        Assert.NotEqual(PlayerControl.State.ExternalControl, player.state);
        // After 150 frames of holding D the player must be stopped by the plinth's side, within
        // one unit left of its edge, and not merely still on the way.
        Assert.InRange(player.rigidBody2D!.Position.x, InsideWorkshopScene.EndPlinthFrom - 1f, InsideWorkshopScene.EndPlinthFrom);

        game.Input.Press(Key.Space);
        // D is still held, so the jump carries the player rightwards onto the plinth; the wait
        // fails after 150 frames.
        game.Host.RunUntil(() => player.state == PlayerControl.State.ExternalControl, 150, LevelStartFixture.StepFrame, "the end point holds the player");
        game.Input.Release(Key.Space).Release(Key.D);
    }

    private static bool Inside(BoxCollider zone, Vector2 p)
    {
        // Works in the zone's own space, so a turned zone is tested along its own axes, with the
        // collider's offset taken off.
        var local = (Vector2)zone.Transform.InverseTransformPoint(new Vector3(p.x, p.y, 0f)) - zone.Offset;
        // The box grows by BodyReach on each side because p is the body's centre: a zone 2 wide
        // catches centres up to 1.4 from its middle.
        return MathF.Abs(local.x) <= zone.Size.x / 2f + BodyReach && MathF.Abs(local.y) <= zone.Size.y / 2f + BodyReach;
    }

    // ---- round planets: round the shorter way, straight across between planets, up to the star ----

    private static Vector2 Centre(Planet w) => (Vector2)w.Transform.Position;

    private static float AngleOf(Vector2 centre, Vector2 p) => MathF.Atan2(p.y - centre.y, p.x - centre.x) * Mathf.Rad2Deg;

    private static Vector2 Direction(float degrees) => new(MathF.Cos(degrees * Mathf.Deg2Rad), MathF.Sin(degrees * Mathf.Deg2Rad));

    /// <summary>How far from its centre the planet's outermost ground lies at an angle.</summary>
    private static float Ground(Planet w, float degrees)
    {
        var centre = Centre(w);
        var dir = Direction(degrees);
        // Casts inward from 60 units out, so the nearest hit on the planet's own solid collider is
        // its outermost ground. Other objects on the way are filtered out, and no hit gives 0.
        var hits = Physics2D.RaycastAll(centre + dir * 60f, -dir, 60f);
        var own = hits.Where(h => h.Collider != null && !h.Collider.IsTrigger && h.Collider.SceneObject == w.SceneObject).OrderBy(h => h.Distance).ToList();
        return own.Count == 0 ? 0f : (own[0].Point - centre).Magnitude;
    }

    private static Vector2 Walk(Planet w, float degrees) => Centre(w) + Direction(degrees) * (Ground(w, degrees) + WalkHeight);

    /// <summary>
    /// Picks the planet by height over its ground, not by distance to its centre: 12 from a centre
    /// with ground at 10 (height 2) beats 5 from one with ground at 1 (height 4).
    /// </summary>
    private static Planet PlanetOf(List<Planet> planets, Vector2 p) =>
        planets.OrderBy(w => (p - Centre(w)).Magnitude - Ground(w, AngleOf(Centre(w), p))).First();

    private static IEnumerable<Vector2> Arc(Planet w, float from, float to)
    {
        // DeltaAngle gives the signed shorter turn: from 170 to -170 is +20, which makes 40 steps
        // of half a degree. At least one step is kept so that equal angles don't divide by zero.
        float turn = Mathf.DeltaAngle(from, to);
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(turn) * 2f));
        for (int i = 0; i <= steps; i++) yield return Walk(w, from + turn * i / steps);
    }

    private static IEnumerable<Vector2> Line(Vector2 a, Vector2 b)
    {
        // Samples lie at most 0.1 apart, and two equal points still give one step, which avoids
        // dividing by zero.
        int steps = Math.Max(1, (int)MathF.Ceiling((b - a).Magnitude * 10f));
        for (int i = 0; i <= steps; i++) yield return Vector2.Lerp(a, b, (float)i / steps);
    }

    private static IEnumerable<Vector2> PlanetWay(List<Planet> planets, Vector2 from, Vector2 star)
    {
        Planet a = PlanetOf(planets, from), b = PlanetOf(planets, star);
        float start = AngleOf(Centre(a), from), end = AngleOf(Centre(b), star);
        var way = new List<Vector2>();
        if (a == b) way.AddRange(Arc(a, start, end));
        else
        {
            // Between two planets the way leaves and arrives at the angles where they face each
            // other, so the straight line joins their near sides.
            float leave = AngleOf(Centre(a), Centre(b)), arrive = AngleOf(Centre(b), Centre(a));
            way.AddRange(Arc(a, start, leave));
            way.AddRange(Line(Walk(a, leave), Walk(b, arrive)));
            way.AddRange(Arc(b, arrive, end));
        }
        // The last stretch rises from walking height under the star to the star itself.
        way.AddRange(Line(Walk(b, end), star));
        return way;
    }

    // ---- floors under a downward pull: each way along the floor under a point, until a wall or a drop ----

    private const int GroundMask = 1 << Layers.Ground;

    /// <summary>
    /// Returns the nearest solid ground below; with no hit it is the default Hit2D, which callers
    /// test as false.
    /// </summary>
    private static Hit2D Down(Vector2 from, float distance) =>
        Physics2D.RaycastAll(from, new Vector2(0f, -1f), distance, GroundMask).Where(h => !h.Collider!.IsTrigger).OrderBy(h => h.Distance).FirstOrDefault();

    private static IEnumerable<Vector2> FloorWays(Vector2 at)
    {
        var floor = Down(at, 30f);
        if (!floor) yield break;
        foreach (float side in new[] { -1f, 1f })
        {
            var p = new Vector2(at.x, floor.Point.y);
            // Caps each direction at 2000 steps of 0.1, or 200 units, so a floor without an end
            // can't loop forever.
            for (int i = 0; i < 2000; i++)
            {
                var next = new Vector2(p.x + side * 0.1f, p.y);
                // A rise higher than a step is a wall; no ground below ends the walk too.
                if (Physics2D.OverlapPointAll(next + new Vector2(0f, 0.6f), GroundMask).Any(c => !c.IsTrigger)) break;
                // Looks down from 0.6 above the last ground, so low rises are climbed and ledges
                // are followed down to the floor below them.
                var ground = Down(next + new Vector2(0f, 0.6f), 20f);
                if (!ground) break;
                p = ground.Point;
                yield return p + new Vector2(0f, WalkHeight);
            }
        }
    }
}
