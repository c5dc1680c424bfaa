/*
 * Tests the enemies in their own level and the template behind each kind. A ContentGame with
 * animation is built for each test and advanced through Step, while the tests find enemies by
 * object name or archetype and watch their state from frame to frame. Behaviour that shows only
 * over time, such as pacing, climbing or the tongue's reach, is collected during the loop and
 * judged after it. The counts take 60 frames as one second.
 */
using Orbitkin.Content;
using Orbitkin.Content.Bestiary;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Kind = Orbitkin.Game.Actors.EnemyControl.Archetype;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>The enemies' test level and the kinds' templates from the game's own content, headless with physics.</summary>
public sealed class InsideBestiaryTests : IDisposable
{
    private const double Frame = ContentGame.Frame;
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a fresh level and enemies killed in
    /// one are not missing in another.
    /// </summary>
    private readonly ContentGame _game = new(InsideBestiaryScene.SceneName, animation: true);

    public void Dispose() => _game.Dispose();

    private void Step(int frames) => _game.Host.RunFrames(frames, Frame);

    /// <summary>
    /// Returns a snapshot: later steps don't change the array, even when an enemy in it is
    /// destroyed.
    /// </summary>
    private static EnemyControl[] Enemies() => Scenes.FindAll<EnemyControl>().ToArray();

    [Fact]
    public void The_enemies_sight_meets_only_the_player()
    {
        // Goes through all 32 layers: the sight must ignore each one but the player's, so a
        // changed collision matrix fails here.
        for (int layer = 0; layer < 32; layer++)
            Assert.Equal(layer != Layers.Player, Physics2D.GetIgnoreLayerCollision(Layers.EnemiesSight, layer));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Each_kinds_template_carries_what_its_controller_needs(Kind kind)
    {
        var holder = Resources.Load<SceneObject>(EnemyKinds.TemplateName(kind));
        Assert.NotNull(holder);
        // The controller may sit on a child or be inactive in the template, so the search covers
        // both.
        var enemy = holder!.FindInChildren<EnemyControl>(includeInactive: true)!;
        Assert.Equal(kind, enemy.archetype);
        var o = enemy.SceneObject;
        Assert.True(o.CompareTag(Tags.Enemy));
        Assert.NotNull(o.Get<Body2D>());
        var solids = o.GetAll<Collider>().Where(c => !c.IsTrigger).ToArray();
        Assert.NotEmpty(solids);
        Assert.Equal(Layers.Enemies, o.Layer);
        Assert.True(enemy.materials.Length >= 2 && enemy.materials[0] != null);
        var animator = o.FindInChildren<Animator>(includeInactive: true);
        Assert.NotNull(animator);
        // These states are looked up by name in the base layer, so renaming one in a controller
        // fails here.
        foreach (var state in new[] { "Idle", "Detect", "Search", "Attack", "Stun", "Dead" })
            Assert.NotNull(animator!.Controller!.BaseLayer.FindState(state));
        var sight = o.FindAllInChildren<Collider>(includeInactive: true).Where(c => c.SceneObject.Layer == Layers.EnemiesSight).ToArray();
        // Works both ways: a kind that senses has exactly one sight collider and it is a trigger,
        // while a NeverSenses kind must not have that.
        Assert.Equal(!Kinds.Has(kind, KindRule.NeverSenses), sight.Length == 1 && sight[0].IsTrigger);
        // Walkers must have the frontCheck child, and other kinds must not.
        Assert.Equal(EnemyKinds.IsWalker(kind), o.Transform.Find("frontCheck") != null);
    }

    /// <summary>
    /// Casts the numbers 1 to 15 to kinds. A kind added after them needs this count raised, and the
    /// one in the level test below.
    /// </summary>
    public static IEnumerable<object[]> AllKinds() => Enumerable.Range(1, 15).Select(k => new object[] { (Kind)k });

    [Fact]
    public void The_walkers_pace_their_lanes_turning_back_at_the_obstacles_or_their_paths_ends_and_the_planets_walkers_stay_on_it()
    {
        // Lanes are keyed by the kind's name, which the walkers' scene objects share; this matches
        // each walker to its lane and leaves other enemies out.
        var lanes = InsideBestiaryScene.Lanes.ToDictionary(l => l.Kind.ToString(), l => (l.From, l.To));
        var walkers = Enemies().Where(e => lanes.ContainsKey(e.SceneObject.Name)).ToArray();
        Assert.Equal(lanes.Count, walkers.Length);
        var turns = walkers.ToDictionary(w => w, _ => 0);
        var facing = walkers.ToDictionary(w => w, w => w.facingRight);
        for (int i = 0; i < 60 * 20; i++)
        {
            Step(1);
            foreach (var w in walkers)
            {
                // A turn is a change of facing since the last frame, so each walker's previous
                // facing is kept.
                if (w.facingRight != facing[w]) turns[w]++;
                facing[w] = w.facingRight;
                var (from, to) = lanes[w.SceneObject.Name];
                float x = w.Transform.Position.x;
                // Checked on each of the 1200 frames, with 1.5 units of slack beyond either end of
                // the lane.
                Assert.True(x > from - 1.5f && x < to + 1.5f, $"{w.SceneObject.Name} at {x} outside {from}..{to}");
                Assert.InRange(w.Transform.Position.y, 0f, 1.5f);
            }
        }
        // At least two turns show that a walker came back and turned again, instead of stopping at
        // one end.
        foreach (var w in walkers) Assert.True(turns[w] >= 2, $"{w.SceneObject.Name} turned {turns[w]} times");
        // The planet's walkers are checked once, after the 20 seconds, by their distance from its
        // centre.
        foreach (var e in Enemies().Where(e => e.SceneObject.Name.EndsWith("OnPlanet")))
        {
            float r = ((Vector2)e.Transform.Position - InsideBestiaryScene.PlanetCentre).Magnitude;
            Assert.InRange(r, InsideBestiaryScene.PlanetRadius, InsideBestiaryScene.PlanetRadius + 1.5f);
        }
    }

    [Fact]
    public void The_player_dropped_on_a_walker_stomps_it_and_it_is_gone_two_seconds_later()
    {
        var spider = Enemies().Single(e => e.SceneObject.Name == nameof(Kind.Spider));
        var player = GameManager.Instance!.player!;
        Step(10);
        var above = spider.Transform.Position + new Vector3(0f, 2.5f, 0f);
        player.Transform.Position = above;
        // Starts the fall from rest, so the stomp comes from the drop alone.
        player.rigidBody2D!.Velocity = Vector2.Zero;
        bool killed = false;
        for (int i = 0; i < 120 && !killed; i++)
        {
            Step(1);
            killed = spider.health <= 0f;
        }
        Assert.True(killed, $"health {spider.health}");
        // A few frames pass between the health running out and the check of the dead flag.
        Step(5);
        Assert.True(spider.dead);
        // Two seconds of 60 frames plus ten to spare, after which the body must be gone.
        Step(130);
        Assert.False(spider.IsAlive);
    }

    [Fact]
    public void A_bubble_fired_at_point_blank_is_taken_at_once_and_the_caught_spider_drops_dead_and_is_gone_two_seconds_later()
    {
        var spider = Enemies().Single(e => e.SceneObject.Name == nameof(Kind.Spider));
        var player = GameManager.Instance!.player!;
        Step(10);
        // A unit from the spider, facing it: the shot catches it within a frame, and the bubble, on
        // the spider beside the player, is the player's to take at once. A bubble hit kills every kind
        // it can catch, so taking the capture ends it as its pop would, only sooner.
        float side = player.facingRight ? -1f : 1f;
        // Stands the player on the side that makes them face the spider: facing right they go one
        // unit to its left, facing left one unit to its right.
        _game.Put((Vector2)(spider.Transform.Position + new Vector3(side, 0.3f, 0f)));
        Step(1);
        _game.Input.Press(Key.J);
        Step(1);
        _game.Input.Release(Key.J);
        Projectile? shot = null;
        bool taken = false;
        for (int i = 0; i < 5 && !taken; i++)
        {
            Step(1);
            // The shot is known by the object it holds, the spider. Once found it is kept, so its
            // pickup can still be read if later frames no longer list it.
            shot ??= Scenes.FindAll<Projectile>().FirstOrDefault(p => p.externalControled == spider.SceneObject);
            taken = shot != null && shot.bubblePickup!.collected;
        }
        Assert.True(shot != null, "the spider was caught");
        Assert.True(taken, "the capture was taken");
        Assert.True(spider.dead);
        // The pop, a frame later, lets the spider fall free.
        Step(2);
        // While caught the spider may hang under another object; a null parent shows that it has
        // been let go.
        Assert.Null(spider.Transform.Parent);
        Step(2 * 60 + 10);
        Assert.False(spider.IsAlive);
    }

    [Fact]
    public void Every_kind_is_in_the_level_and_the_spider_climbs_the_slime_hops_the_tongue_reaches_and_the_swimmers_stay_under_water()
    {
        var enemies = Enemies();
        for (int k = 1; k <= 15; k++) Assert.Contains(enemies, e => e.archetype == (Kind)k);
        var spider = enemies.Single(e => e.SceneObject.Name == nameof(Kind.FixedSpider)).Get<SpiderScript>()!;
        var slime = enemies.Single(e => e.archetype == Kind.Slime);
        var tongue = enemies.Single(e => e.archetype == Kind.FixedChameleon).Get<ChameleonScript>()!;
        var swimmers = enemies.Where(e => e.archetype is Kind.Fish or Kind.JellyFish).ToArray();
        var fliers = enemies.Where(e => e.archetype is Kind.Bat or Kind.Propeller).ToArray();
        // The shortest and longest start at opposite extremes, so the first frame sets both.
        float shortest = float.MaxValue, longest = 0f, reach = 0f;
        var stops = new HashSet<Transform>();
        var subSteps = new HashSet<int>();
        for (int i = 0; i < 60 * 12; i++)
        {
            Step(1);
            shortest = MathF.Min(shortest, spider.distanceJoint2D!.Distance);
            longest = MathF.Max(longest, spider.distanceJoint2D.Distance);
            subSteps.Add(spider.GetClimbSubStep());
            // The set keeps each node once, so its size tells how many different stops the slime
            // has headed for.
            if (slime.currentNode != null) stops.Add(slime.currentNode);
            if (tongue.tonguePlatformCollider != null) reach = MathF.Max(reach, tongue.tonguePlatformCollider.Size.x);
            foreach (var w in swimmers) Assert.True(w.Transform.Position.y < 0f, $"{w.SceneObject.Name} at {w.Transform.Position}");
            // Bats and propellers must keep between heights 7 and 15 on each frame, as the
            // swimmers must keep below zero.
            foreach (var f in fliers) Assert.InRange(f.Transform.Position.y, 7f, 15f);
        }
        Assert.Equal(EnemyControl.State.Climb, spider.enemyControl!.state);
        Assert.True(longest - shortest > 2.5f, $"thread {shortest}..{longest}");
        // Both climb sub-steps must turn up during the 12 seconds; together with the thread's
        // change in length they show that the spider really moves along it.
        Assert.Contains(1, subSteps);
        Assert.Contains(2, subSteps);
        Assert.True(stops.Count >= 3, $"the slime reached {stops.Count} stops");
        Assert.True(reach > 3.5f, $"the tongue reached {reach}");
    }

    [Fact]
    public void Grabbing_the_rope_kills_the_spider_on_its_end_and_leaves_the_rope()
    {
        var spider = Enemies().Single(e => e.SceneObject.Name == "RopeSpider");
        var script = spider.Get<SpiderScript>()!;
        var rope = script.anchor!.SceneObject.Get<RopeSystem>()!;
        Step(30);
        // Confirms that the spider hangs at the rope object's own position before the grab is
        // tested.
        Assert.True(Vector3.Distance(rope.Transform.Position, spider.Transform.Position) < 0.01f);
        // Raises the grab event directly, so the player needn't reach the rope.
        rope.OnRopeControled!.Invoke();
        Step(2);
        Assert.True(spider.dead);
        Step(130);
        Assert.False(spider.IsAlive);
        // The rope must outlast the spider, whose body is gone by now.
        Assert.True(rope.IsAlive);
    }
}
