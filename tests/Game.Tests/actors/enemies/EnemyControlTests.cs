/*
 * Exercises the enemies' damage, sight, ground, motion, path and attack rules over the different
 * kinds. Enemy builds one on the shared ground, Player adds a target that records what it is sent,
 * and Hit sends damage and reports whether it was taken. Sight is mostly fed by hand: a test sets
 * fightTargetInSightCheck to a candidate and calls FightTargetUpdate, which decides whether it
 * becomes the target. Rules with exact numbers are called directly, while the routines are watched
 * over many frames, 50 to the second.
 */
using Orbitkin.Content.Bestiary;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Player;
using static Orbitkin.Game.Tests.Core.Approx;
using Kind = Orbitkin.Game.Actors.EnemyControl.Archetype;
using DamageType = Orbitkin.Game.Core.DamageEvent.DamageType;

namespace Orbitkin.Game.Tests.Actors;

/// <summary>
/// Enemies built from the game's own kinds on a small physics scene (0.02 s frames, animators
/// running): flat ground at y = 0 in a downward field, and a stand-in player where a test needs one.
/// </summary>
public sealed class EnemyControlTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly SceneObject _ground;
    /// <summary>
    /// The ground's downward field. Tests use its shape as a ground collider and pass it to a
    /// launched shot.
    /// </summary>
    private readonly LocalGravity _down;

    public EnemyControlTests()
    {
        _host = GravityFixture.Host(worldManager: false);
        _host.AddSystem(new AnimationSystem());
        _ground = GravityFixture.FlatGround(out _down);
    }

    public void Dispose() => _host.Shutdown();

    private void Step(int frames = 1) => _host.Step(frames);

    /// <summary>An enemy of the kind standing at <paramref name="x"/> on the ground, created after <paramref name="tune"/>.</summary>
    private static EnemyControl Enemy(Kind kind, float x = 0f, Action<EnemyControl>? tune = null, float y = 0.45f)
    {
        // Build calls tune while the holder is inactive, so values such as path, maxSpeed or
        // attackDistance are set before the enemy starts. It then moves to the root and is
        // switched on last.
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var enemy = EnemyKinds.Build(holder.Transform, kind.ToString(), kind, new Vector3(x, y, 0f), tune);
        enemy.Transform.SetParent(null, worldPositionStays: true);
        enemy.SceneObject.SetActive(false);
        holder.SetActive(true);
        enemy.SceneObject.SetActive(true);
        return enemy;
    }

    /// <summary>A stand-in player: a body tagged "Player" on the player's layer with a solid box, counting what it is sent.</summary>
    private sealed class Target : Behaviour
    {
        public readonly List<Vector2> Bumps = new();
        public int Hits;

        /// <summary>
        /// Listens on its own object, so only messages sent to this player are counted.
        /// </summary>
        protected internal override void OnEnabled()
        {
            Messenger.AddListener<Vector2>(SceneObject, "Bump", b => Bumps.Add(b));
            Messenger.AddListener<DamageEvent>(SceneObject, "Damage", e =>
            {
                Hits++;
                // The event object is shared with its sender, so this is how the sender learns
                // that the hit was accepted.
                e.damageHandled = true;
            });
        }
    }

    private static Target Player(Vector2 at, bool body = true)
    {
        var o = new SceneObject("Player") { Tag = Tags.Player, Layer = Layers.Player };
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        // Without a body the player is only a collider that tests move by its transform. With one
        // it is kinematic and weightless, so it stays put when an enemy runs into it.
        if (body)
        {
            var b = o.AddComponent<Body2D>();
            b.GravityScale = 0f;
            b.FreezeRotation = true;
            b.BodyType = BodyType.Kinematic;
        }
        o.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 1f);
        return o.AddComponent<Target>();
    }

    private static bool Hit(EnemyControl enemy, int amount, DamageType type = DamageType.Undefined, SceneObject? sender = null)
    {
        var e = new DamageEvent { damageAmount = amount, damageType = type, damageSender = sender };
        Messenger.Send<DamageEvent>(enemy.SceneObject, "Damage", e);
        // Send runs the listeners before it returns, so the flag they set on the event can be read
        // here.
        return e.damageHandled;
    }

    // ---- damage ----

    [Theory]
    [InlineData(Kind.Spider, 0f, DamageType.Bubble, false, 1, true)]
    [InlineData(Kind.HotDog, 0f, DamageType.Undefined, false, 1, false)]
    [InlineData(Kind.Slime, 0.5f, DamageType.Undefined, false, 1, false)]
    [InlineData(Kind.Slug, 0.5f, DamageType.Bubble, false, 1, false)]
    [InlineData(Kind.Slug, 0f, DamageType.Bubble, false, 1, true)]
    [InlineData(Kind.FixedSpider, 0.5f, DamageType.Bubble, false, 1, false)]
    [InlineData(Kind.FixedSpider, 0f, DamageType.Bubble, false, 1, true)]
    [InlineData(Kind.Slug, 0.5f, DamageType.Undefined, false, 1, true)]
    [InlineData(Kind.Slug, 0.5f, DamageType.Undefined, true, 1, false)]
    [InlineData(Kind.Slug, 0.5f, DamageType.Undefined, true, 100, true)]
    public void Damage_rules_follow_the_kind_the_repeat_period_the_hit_type_and_the_stun(
        Kind kind, float repeat, DamageType type, bool stunned, int amount, bool taken)
    {
        // Reading the rows: a HotDog takes nothing even with no repeat period. A Slug or
        // FixedSpider takes a bubble hit at period 0 but refuses it at 0.5, where a Slug still
        // takes an ordinary hit. While stunned, the Slug refuses 1 point but takes 100.
        var enemy = Enemy(kind, tune: e =>
        {
            e.repeatDamageFrequency = repeat;
            e.health = 10f;
        });
        if (stunned) enemy.state = EnemyControl.State.Stun;
        Assert.Equal(taken, Hit(enemy, amount, type));
        // Health is not cut off at zero: the hit of 100 leaves -90.
        Assert.Equal(taken ? 10f - amount : 10f, enemy.health);
        // A Slug with a repeat period that survives a hit is stunned by it; the killing hit of 100
        // is left out.
        if (kind == Kind.Slug && repeat > 0f && taken && amount < 10) Assert.Equal(EnemyControl.State.Stun, enemy.state);
    }

    [Fact]
    public void A_second_hit_within_the_repeat_period_is_ignored_and_one_after_it_lands()
    {
        var enemy = Enemy(Kind.Spider, tune: e =>
        {
            e.repeatDamageFrequency = 0.3f;
            e.health = 10f;
        });
        Assert.True(Hit(enemy, 1));
        // 0.1 s after the first hit, inside the 0.3 s period. The 15 frames below bring it to 0.4
        // s, past the period, and the two accepted hits leave 8 of 10.
        Step(5);
        Assert.False(Hit(enemy, 1));
        Step(15);
        Assert.True(Hit(enemy, 1));
        Assert.Equal(8f, enemy.health);
    }

    [Fact]
    public void A_killed_enemy_spins_off_without_colliders_and_is_gone_after_two_seconds_unless_a_bubble_holds_it()
    {
        var dropped = Enemy(Kind.Spider, -5f);
        var caught = Enemy(Kind.Spider, 5f);
        var bubble = new SceneObject("Bubble") { Tag = Tags.Bullet };
        Step(3);
        Assert.True(Hit(dropped, 10));
        // The hit has the Bubble type and names the bubble as its sender, which is what keeps this
        // one from being removed like the other.
        Assert.True(Hit(caught, 10, DamageType.Bubble, bubble));
        Step();
        foreach (var e in new[] { dropped, caught })
        {
            Assert.True(e.dead);
            Assert.Equal(EnemyControl.State.Dead, e.state);
            Assert.All(e.SceneObject.GetAll<Collider>(), c => Assert.False(c.Enabled));
            Assert.False(e.rigidBody2D!.FreezeRotation);
        }
        // Nothing holds this one, so it belongs to no parent and falls by ordinary gravity.
        Assert.Null(dropped.Transform.Parent);
        Assert.Equal(1f, dropped.rigidBody2D!.GravityScale);
        // 2.2 s, just over the two seconds a dropped enemy lasts. The caught one stays although
        // the bubble has not yet sent its ExternalControl message.
        Step(110);
        Assert.False(dropped.IsAlive);
        Assert.True(caught.IsAlive);

        // The bubble takes it, then lets it go: 2 s later it is gone.
        Messenger.Send<SceneObject, bool>(caught.SceneObject, "ExternalControl", bubble, true);
        Assert.Same(bubble.Transform, caught.Transform.Parent);
        Messenger.Send<SceneObject, bool>(caught.SceneObject, "ExternalControl", bubble, false);
        Assert.Null(caught.Transform.Parent);
        Step(110);
        Assert.False(caught.IsAlive);
    }

    [Fact]
    public void A_capture_without_a_hit_sender_parents_the_enemy_under_the_catcher()
    {
        var enemy = Enemy(Kind.Spider);
        // No damage is sent here, so the only object the enemy can go by is the one in the
        // message.
        var catcher = new SceneObject("Rope end");
        Step();
        Messenger.Send<SceneObject, bool>(enemy.SceneObject, "ExternalControl", catcher, true);
        Assert.Same(catcher.Transform, enemy.Transform.Parent);
        Assert.True(enemy.rigidBody2D!.IsKinematic);
    }

    [Fact]
    public void A_stunned_enemy_touching_the_player_bumps_it_away_at_the_contact_rate_and_otherwise_hurts_it()
    {
        var enemy = Enemy(Kind.Spider, 0f);
        // The player's box reaches to 0.5 from the enemy's centre, close enough for them to touch.
        var player = Player(new Vector2(0.8f, 0.45f));
        Step(10);
        Assert.True(player.Hits >= 1, "an enemy that is not stunned hurts on contact");
        Assert.Empty(player.Bumps);
        // Contact has already hurt the player, so the stun is judged by this count not growing any
        // further.
        int hits = player.Hits;
        enemy.state = EnemyControl.State.Stun;
        Step(50);
        Assert.Equal(hits, player.Hits);
        // One second of contact gives three or four bumps, roughly one every 0.3 s.
        Assert.InRange(player.Bumps.Count, 3, 4);
        // The player stands to the right, so a push away from the enemy has a positive x.
        Assert.All(player.Bumps, b => Assert.True(b.x > 700f, $"bump {b}"));
    }

    // ---- sight and zones ----

    [Theory]
    [InlineData(Kind.Spider, 3f, true)]
    [InlineData(Kind.Spider, -3f, false)]
    [InlineData(Kind.Propeller, -3f, true)]
    [InlineData(Kind.PiranhaPlant, -3f, true)]
    [InlineData(Kind.HotDog, 3f, false)]
    public void A_candidate_is_seen_through_the_facing_cone_or_all_around(Kind kind, float dx, bool seen)
    {
        var enemy = Enemy(kind, 0f, y: 1f);
        var player = Player(new Vector2(dx, 1f), body: false);
        Step();
        // Stands in for the sight trigger by naming the candidate directly. The Spider accepts it
        // only in front, the Propeller and PiranhaPlant also behind, and the HotDog not even in
        // front.
        enemy.fightTargetInSightCheck = player.SceneObject;
        enemy.FightTargetUpdate();
        Assert.Equal(seen, enemy.TargetInSight);
    }

    [Fact]
    public void A_target_is_followed_within_ten_units_in_a_clear_line_then_the_lost_timer_starts()
    {
        var enemy = Enemy(Kind.Spider, 0f, y: 1f);
        var player = Player(new Vector2(3f, 1f), body: false);
        Step();
        enemy.fightTargetInSightCheck = player.SceneObject;
        enemy.FightTargetUpdate();
        // No candidate any more, so from here only the target already held can be followed.
        enemy.fightTargetInSightCheck = null;
        player.Transform.Position = new Vector3(-8f, 1f, 0f);
        enemy.FightTargetUpdate();
        Assert.True(enemy.TargetInSight, "followed behind it, out of the trigger");
        Equal(new Vector2(-8f, 1f), enemy.fightTargetLKP!.Value);
        // Twelve units is past the limit of ten. The target stays known at its last seen place,
        // -8, while the timer runs.
        player.Transform.Position = new Vector3(-12f, 1f, 0f);
        enemy.FightTargetUpdate();
        Assert.True(enemy.TargetKnown);
        Assert.True(enemy.fightTargetLKPTimer.running);
        Equal(new Vector2(-8f, 1f), enemy.fightTargetLKP!.Value);
    }

    [Fact]
    public void Of_two_zones_of_equal_priority_the_one_sharing_the_enemys_parent_wins_and_only_radial_ones_become_the_fallback()
    {
        // Same place and priority with opposite directions, so only the parent can decide between
        // them.
        var a = GravityFixture.Zone("A", new Vector2(30f, 0f), new Vector3(1f, 0f, 0f), priority: 5);
        var b = GravityFixture.Zone("B", new Vector2(30f, 0f), new Vector3(-1f, 0f, 0f), priority: 5);
        Step();
        LocalGravity? fallback = null;
        var point = new Vector2(30f, 0f);
        Assert.Same(a, CharacterGround.ChooseZone(point, null, ref fallback));
        Assert.Same(b, CharacterGround.ChooseZone(point, b.Transform.Parent, ref fallback));
        // Neither flat zone was stored through the ref argument, so a point outside the zones
        // would still find no fallback.
        Assert.Null(fallback);
        var planet = GravityFixture.Planet("Planet", new Vector2(-100f, 0f));
        Step();
        Assert.Same(planet, CharacterGround.ChooseZone(new Vector2(-100f, 7f), null, ref fallback));
        // This point is 100 units from the planet, outside the zones. The answer is the fallback
        // left by the call before, so the same variable must be passed on.
        Assert.Same(planet, CharacterGround.ChooseZone(new Vector2(-200f, 0f), null, ref fallback));
    }

    [Fact]
    public void A_new_ground_collider_forgets_the_nearest_point_indices_of_the_old()
    {
        var enemy = Enemy(Kind.Spider);
        Step(2);
        // The indices name a path and a point of one collider and mean nothing on another, so
        // changing the collider has to reset them to -1.
        enemy.colliderPathId = 0;
        enemy.colliderPointId = 3;
        enemy.SetGroundCollider(_down.ShapeCollider);
        enemy.SetGroundCollider(new SceneObject("Other").AddComponent<PolygonCollider>());
        Assert.Equal(-1, enemy.colliderPathId);
        Assert.Equal(-1, enemy.colliderPointId);
    }

    // ---- the physics step's formulas ----

    [Theory]
    [InlineData(0f, 365f)]
    [InlineData(2f, 182.5f)]
    [InlineData(5f, 182.5f)]
    [InlineData(1f, 319.375f)]
    public void The_drive_falls_from_full_force_at_rest_to_half_at_the_speed_limit(float speed, float force)
    {
        // The rows fit 365 * (1 - 0.5 * (speed / 2)^2): at speed 1 that is 365 * 0.875 = 319.375.
        // Above the limit the ratio stays at 1, so 5 gives the same half force as 2.
        var enemy = Enemy(Kind.Spider, tune: e => e.maxSpeed = 2f);
        Equal(new Vector2(force, 0f), enemy.DriveForce(Vector2.Right, 1f, speed, Vector2.Zero, 0.02f), 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0.05f)]
    [InlineData(1f, 0f, 0.8f)]
    [InlineData(1f, 1f, 0.9f)]
    public void On_the_ground_the_speed_along_it_is_damped_by_the_slow_speed_ramp_or_the_input(float vs, float m, float after)
    {
        var enemy = Enemy(Kind.Spider);
        // Two frames on the ground first, as the damping tested here is the one for an enemy
        // standing on it.
        Step(2);
        var force = Vector2.Zero;
        // The speed points left, so a rule that forgot the sign would fail. At 0.25 four fifths
        // are taken and 0.05 is left; at 1 a fifth is taken, or a tenth with full input.
        var v = enemy.Damp(new Vector2(-vs, 0f), ref force, m);
        Equal(-after, v.x, 1e-4f);
    }

    [Fact]
    public void In_water_only_the_swimmers_lose_their_gravity_and_every_kind_loses_four_percent_of_its_speed()
    {
        var fish = Enemy(Kind.Fish);
        var spider = Enemy(Kind.Spider, 3f);
        fish.inWater = spider.inWater = true;
        foreach (var e in new[] { fish, spider })
        {
            // Damp changes the force it is given. Passing the enemy's gravity shows whether it is
            // cancelled, as for the fish, or kept, as for the spider.
            var force = e.gravity;
            var v = e.Damp(new Vector2(1f, 0f), ref force, 0f);
            Equal(0.96f, v.x);
            Assert.Equal(e == fish, force == Vector2.Zero);
        }
    }

    // ---- paths ----

    [Fact]
    public void On_a_line_path_a_walker_steers_level_toward_a_node_above_it_and_a_flier_straight_at_it()
    {
        // Both nodes are at height 5, which a walker on the ground cannot reach.
        var path = TestObjects.Path(PathDefinition.ePathType.Line, new Vector2(6f, 5f), new Vector2(-6f, 5f));
        var walker = Enemy(Kind.Spider, tune: e => e.path = path);
        var bat = Enemy(Kind.Bat, 0f, e => e.path = path);
        Step();
        walker.UpdatePath(0.02f);
        bat.UpdatePath(0.02f);
        // The walker's goal is at its own height, so it is not steered into the air.
        Equal(walker.Transform.Position.y, walker.pathPosition.y, 1e-3f);
        Equal(new Vector3(6f, 5f, 0f), bat.pathPosition, 1e-3f);
    }

    [Fact]
    public void The_first_step_on_a_bezier_path_reaches_the_first_node_at_once_when_it_is_that_close()
    {
        // The first node is 0.3 from where the enemy stands, so it counts as reached without a
        // move.
        var path = TestObjects.Path(PathDefinition.ePathType.Bezier, new Vector2(0.3f, 0.45f), new Vector2(5f, 3f), new Vector2(-5f, 3f));
        var enemy = Enemy(Kind.Slime, 0f, e => e.path = path);
        // No node is chosen at creation; the first UpdatePath call picks it.
        Assert.Null(enemy.currentNode);
        enemy.UpdatePath(0.02f);
        Assert.Equal(0f, enemy.pathOffset);
        Assert.NotNull(enemy.currentNode);
    }

    // ---- routines ----

    [Fact]
    public void A_walker_walks_detects_chases_attacks_with_one_hit_per_attack_then_searches_and_walks_again()
    {
        var enemy = Enemy(Kind.Spider, 0f, e => e.attackDistance = 1.8f);
        // Out of sight range until the walk has begun.
        var player = Player(new Vector2(20f, 0.45f), body: false);
        var seen = new List<EnemyControl.State>();
        // Steps frame by frame and notes a state only when it differs from the last one, so short
        // states between two checks are not missed.
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Step();
                if (seen.Count == 0 || seen[^1] != enemy.state) seen.Add(enemy.state);
            }
        }
        Watch(10);
        Assert.Equal(EnemyControl.State.Walk, enemy.state);
        // 1.6 ahead of the enemy, inside its attack distance of 1.8.
        player.Transform.Position = new Vector3(enemy.Transform.Position.x + 1.6f, 0.45f, 0f);
        enemy.fightTargetInSightCheck = player.SceneObject;
        enemy.FightTargetUpdate();
        Watch(100);
        Assert.Contains(EnemyControl.State.Detect, seen);
        Assert.Contains(EnemyControl.State.Run, seen);
        Assert.Contains(EnemyControl.State.Attack, seen);
        Assert.True(player.Hits >= 1);
        // Gone out of sight: the attacks at its last known place go on while it was seen in the last 5 s,
        // the chase ends after the search time and the search hands back to the walk.
        player.Transform.Position = new Vector3(-30f, 0.45f, 0f);
        enemy.fightTargetInSightCheck = null;
        enemy.FightTargetUpdate();
        // Shortened so that the 8 s below cover the remaining attacks, the chase and the search.
        enemy.searchTime = 0.5f;
        Watch(400);
        Assert.Contains(EnemyControl.State.Search, seen);
        Assert.Equal(EnemyControl.State.Walk, enemy.state);
        Assert.False(enemy.TargetKnown);
    }

    [Fact]
    public void An_attack_replayed_by_transition_to_self_hits_once_and_an_attacker_without_a_front_check_hits_nothing()
    {
        var enemy = Enemy(Kind.Spider, 0f, e => e.attackDistance = 5f);
        var blind = Enemy(Kind.Chameleon, 10f, e => e.attackDistance = 5f);
        var front = blind.Transform.Find("frontCheck")!;
        // The chameleon loses its front check both as a child and as a reference, so its attack
        // has no point from which to look for a target.
        front.SetParent(null, worldPositionStays: true);
        blind.frontCheck = null;
        var a = Player(new Vector2(1.2f, 0.45f), body: false);
        var b = Player(new Vector2(11.2f, 0.45f), body: false);
        Step(3);
        foreach (var (e, p) in new[] { (enemy, a), (blind, b) })
        {
            e.fightTargetInSightCheck = p.SceneObject;
            e.FightTargetUpdate();
            // Both start in the attack, skipping detection and chase, with a target known
            // beforehand.
            e.state = EnemyControl.State.Attack;
        }
        for (int i = 0; i < 150; i++)
        {
            Step();
            // Keeps the target current, so the attack goes on for the whole 3 s and one hit cannot
            // come from an early end.
            enemy.FightTargetUpdate();
            blind.FightTargetUpdate();
        }
        Assert.Equal(EnemyControl.State.Attack, enemy.state);
        Assert.Equal(1, a.Hits);
        Assert.Equal(0, b.Hits);
    }

    [Fact]
    public void A_run_without_a_known_target_goes_to_search_without_reading_a_position()
    {
        var enemy = Enemy(Kind.Spider);
        Step(3);
        // Put into the chase with no target ever given: it has to leave for Search without using a
        // last known position.
        enemy.state = EnemyControl.State.Run;
        Step(3);
        Assert.Equal(EnemyControl.State.Search, enemy.state);
    }

    // ---- the start ----

    [Fact]
    public void A_left_facing_enemy_starts_mirrored_its_spine_bend_starts_as_no_turn_and_the_turn_runs_three_times_as_fast_while_running()
    {
        var left = Enemy(Kind.Spider, tune: e => e.facing = EnemyControl.Facing.Left);
        Assert.False(left.facingRight);
        // 1 is a finished turn, so the enemy stands mirrored from the start instead of swinging
        // round in its first frames.
        Assert.Equal(1f, left.animFlipTime);
        Assert.True(left.frontCheck!.LocalPosition.x < 0f);
        Assert.Equal(Quaternion.Identity, left.orientationIK);
        Assert.Equal(Quaternion.Identity, left.nextOrientationIK);

        var walker = Enemy(Kind.Spider, -10f);
        var runner = Enemy(Kind.Spider, 10f);
        Step(2);
        // The runner chases a target behind it and so turns; the walker is turned at the same time.
        var target = Player(new Vector2(3f, 0.45f), body: false);
        // The last known object and place are written directly because the target is behind the
        // runner, outside its sight.
        runner.fightTargetLKGO = target.SceneObject;
        runner.fightTargetLKP = new Vector2(3f, 0.45f);
        runner.state = EnemyControl.State.Run;
        Step(2);
        Assert.False(runner.facingRight);
        // The walker is turned by hand as soon as the runner's own turn has begun, so the runner
        // is at most two frames ahead.
        walker.Flip(false);
        Step(8);
        Assert.True(runner.animFlipTime > walker.animFlipTime + 0.25f, $"runner {runner.animFlipTime}, walker {walker.animFlipTime}");
    }

    [Fact]
    public void A_moving_spider_step_without_a_length_counts_as_finished()
    {
        var o = new SceneObject("Spider");
        var spider = o.AddComponent<SpiderScript>();
        spider.anchorMaxDistance = 5f;
        spider.anchorMinDistance = 1.5f;
        spider.anchorMoveDistance = 3f;
        // The step has length 0, so a progress worked out as time over length would divide by
        // zero.
        spider.anchorSynchros = new[] { new SpiderScript.AnchorSynchro(0f, SpiderScript.AnchorMoveState.MoveUp) };
        spider.StepCycle(0.02f);
        // A whole step was taken at once: from the maximum 5 up by 3 gives 2, still above the
        // minimum 1.5.
        Assert.Equal(2f, spider.anchorDistance);
        Assert.False(float.IsNaN(spider.anchorDistance));
    }

    [Fact]
    public void A_croc_detects_then_bites_once_per_attack_ahead_of_its_jaw_and_a_propeller_only_ever_flies_at_the_target()
    {
        var croc = Enemy(Kind.Croc, 0f);
        var prey = Player(new Vector2(2.9f, 0.45f), body: false);
        var propeller = Enemy(Kind.Propeller, 20f, y: 3f);
        var chased = Player(new Vector2(21f, 3f), body: false);
        Step(2);
        var states = new HashSet<EnemyControl.State>();
        for (int i = 0; i < 150; i++)
        {
            // The candidate is named again each frame, so neither enemy loses its target during
            // the 3 s.
            croc.fightTargetInSightCheck = prey.SceneObject;
            croc.FightTargetUpdate();
            propeller.fightTargetInSightCheck = chased.SceneObject;
            propeller.FightTargetUpdate();
            Step();
            states.Add(propeller.state);
        }
        Assert.Equal(EnemyControl.State.Attack, croc.state);
        // The croc is still attacking at the end, yet the prey has been hit only once.
        Assert.Equal(1, prey.Hits);
        Assert.Equal(EnemyControl.State.Run, propeller.state);
        Assert.DoesNotContain(EnemyControl.State.Attack, states);
        // The propeller steers at the target's own position, with no offset and no levelling to
        // the ground.
        Equal(new Vector3(21f, 3f, 0f), propeller.pathPosition, 1e-4f);
    }

    // ---- the speed limit, the spine and the aimed attack ----

    [Theory]
    [InlineData(Kind.Fish, 3f, 4f, 0.72f, 0.96f)]
    [InlineData(Kind.JellyFish, -3f, 4f, -0.72f, 0.96f)]
    [InlineData(Kind.Fish, 0.6f, 0.8f, 0.6f, 0.8f)]
    [InlineData(Kind.Bat, 0f, -6f, 0f, -1.5f)]
    [InlineData(Kind.Spider, 3f, 4f, 1.5f, 4f)]
    [InlineData(Kind.Spider, -3f, 4f, -1.5f, 4f)]
    public void The_swimmers_and_fliers_limit_their_whole_speed_and_the_walkers_only_the_speed_along_their_right_axis(Kind kind, float vx, float vy, float ex, float ey)
    {
        // Far from the ground and every field, without input: the limit is the only change to the velocity.
        var enemy = Enemy(kind, 200f, y: 50f);
        var body = enemy.rigidBody2D!;
        // Kinematic, so gravity and forces cannot alter the velocity that is read back. A fish at
        // (3, 4) has speed 5 and is scaled by 0.24 to 1.2, giving (0.72, 0.96). The spider only
        // has its x cut to 1.5 and keeps y at 4.
        body.BodyType = BodyType.Kinematic;
        enemy.moveInput = 0f;
        // The goal is where the enemy already is, so there is nothing to steer toward.
        enemy.pathPosition = enemy.Transform.Position;
        body.Velocity = new Vector2(vx, vy);
        enemy.OnPhysicsStep();
        Equal(new Vector2(ex, ey), body.Velocity, 1e-3f);
    }

    [Theory]
    [InlineData(-1.2f, false)]
    [InlineData(-12f, true)]
    public void The_spine_bends_toward_the_ground_under_its_first_bone_by_at_most_45_degrees(float groundTop, bool clamped)
    {
        // A long caterpillar with a head and a tail bone, held in the air over a block whose top is below it.
        var enemy = Enemy(Kind.Caterpillar, 300f, y: 50f, tune: e =>
        {
            // Adds a child bone on the enemy's axis. Tune runs before the enemy starts, so the
            // spine is complete when it first reads it.
            Transform Bone(string name, float x)
            {
                var bone = new SceneObject(name).Transform;
                bone.SetParent(e.Transform, worldPositionStays: false);
                bone.LocalPosition = new Vector3(x, 0f, 0f);
                return bone;
            }
            e.spineIK = new Transform?[] { Bone("Head bone", 0.8f), Bone("Tail bone", -0.8f) };
        });
        enemy.rigidBody2D!.BodyType = BodyType.Kinematic;
        var block = new SceneObject("Block") { Layer = Layers.Ground };
        var shape = block.AddComponent<PolygonCollider>();
        // The block runs from x = 300.5 to 306, under the head bone at 300.8 but not under the
        // tail at 299.2. Raised by 50, its top lies 1.2 or 12 units below the enemy.
        shape.Points = new[] { new Vector2(300.5f, groundTop - 4f), new Vector2(306f, groundTop - 4f), new Vector2(306f, groundTop), new Vector2(300.5f, groundTop) }
            .Select(p => p + new Vector2(0f, 50f)).ToArray();
        Step();
        enemy.SetGroundCollider(shape);
        // Must follow SetGroundCollider, which resets these indices for a new collider.
        PhysicsHelper.GetNearestColliderPoint(shape, enemy.Transform.Position, out enemy.colliderPathId, out enemy.colliderPointId);
        // Ten frames hold one measuring frame of the enemy's own. The bones are put back in their rest
        // pose before each frame, as an animator playing them would.
        var rest = enemy.spineIK.Select(b => (b!, b!.LocalPosition, b.LocalRotation)).ToArray();
        for (int i = 0; i < 10; i++)
        {
            foreach (var (bone, at, turn) in rest)
            {
                bone.LocalPosition = at;
                bone.LocalRotation = turn;
            }
            Step();
        }
        float bend = Quaternion.Angle(Quaternion.Identity, enemy.nextOrientationIK);
        var axis = enemy.nextOrientationIK * Vector3.Right;
        string seen = $"bend {bend}°, axis {axis}, at {enemy.Transform.Position}, indices {enemy.colliderPathId},{enemy.colliderPointId}, ground {enemy.groundCollider?.Name}";
        // A negative y of the turned right axis means the head goes down, whatever the size of the
        // angle.
        Assert.True(axis.y < 0f, "it bends down toward the ground: " + seen);
        if (clamped) Assert.True(MathF.Abs(bend - 45f) < 0.05f, seen);
        else Assert.True(bend > 1f && bend < 44f, seen);
    }

    [Fact]
    public void A_piranha_plant_aims_from_its_raised_eye_repeats_its_attack_while_the_target_is_in_range_and_forgets_it_after()
    {
        var plant = Enemy(Kind.PiranhaPlant, 0f);
        // The plant stands at 0.45 and its eye 4 above that, so 4.45 puts the prey level with the
        // eye.
        var prey = Player(new Vector2(3f, 4.45f), body: false);
        var anim = plant.anim!;
        Step(2);
        bool repeated = false;
        float lastTime = 0f;
        for (int i = 0; i < 150; i++)
        {
            plant.fightTargetInSightCheck = prey.SceneObject;
            plant.FightTargetUpdate();
            Step();
            if (plant.state != EnemyControl.State.Attack) continue;
            var info = anim.CurrentState(0);
            // Normalized time grows while an attack plays. A drop of more than 0.3 from the last
            // frame can only be a new start.
            if (info.IsName("Attack") && info.NormalizedTime < lastTime - 0.3f) repeated = true;
            lastTime = info.NormalizedTime;
        }
        Assert.Equal(EnemyControl.State.Attack, plant.state);
        Assert.True(repeated, "the attack plays again while the target stays in range");
        // The eye stands 4 up: the target 3 ahead of it at its height.
        Assert.Equal(0.6f, anim.GetFloat("attackDirX"), 0.02f);
        Assert.Equal(0f, anim.GetFloat("attackDirY"), 0.02f);

        // Out of range and out of sight: at the end of the attack it forgets the target and idles.
        prey.Transform.Position = new Vector3(30f, 4.45f, 0f);
        plant.fightTargetInSightCheck = null;
        for (int i = 0; i < 600 && plant.state == EnemyControl.State.Attack; i++)
        {
            // Sight is still updated each frame, as the plant gives up only once it learns that
            // the target is gone; 600 frames is just the cap.
            plant.FightTargetUpdate();
            Step();
        }
        Assert.Equal(EnemyControl.State.Idle, plant.state);
    }

    [Fact]
    public void A_thrown_bubble_shot_catches_an_enemy_which_dies_with_the_bullet_as_sender_and_rises_inside_it()
    {
        // The shots have to be registered before the template can be loaded by its name.
        Orbitkin.Content.Armory.Shots.Register();
        var enemy = Enemy(Kind.Spider, 0f);
        Step(2);
        var template = Orbitkin.Engine.Assets.Resources.Load<Projectile>(Orbitkin.Content.Armory.Shots.BubbleShot)!;
        var shot = EngineObject.Instantiate(template, new Vector3(-2f, 0.7f, 0f), Quaternion.Identity);
        // Marks the shot as fired by the player, since no player exists in this scene.
        shot.ownerTag = Tags.Player;
        // At 12 units a second it covers the 2 units to the spider in about 0.17 s, well within
        // the 0.6 s allowed below.
        shot.rigidBody2D!.Velocity = new Vector2(12f, 0f);
        shot.Launch(_down, 1f, null);

        // One line per frame with position, velocity, rebounds and health, shown only if the shot
        // fails to kill.
        var trace = new List<string>();
        for (int i = 0; i < 30 && !enemy.dead; i++)
        {
            Step();
            trace.Add($"{shot.Transform.Position} v {shot.rigidBody2D.Velocity} reb {shot.reboundCount} hp {enemy.health}");
        }
        Assert.True(enemy.dead, string.Join("\n", trace));
        Assert.Equal(EnemyControl.State.Dead, enemy.state);
        Assert.True(shot.SceneObject.CompareTag(Tags.Bullet));
        // The kill and the capture come from the same hit: the enemy already hangs under the shot,
        // which has grown to twice its size.
        Assert.Same(shot.Transform, enemy.Transform.Parent);
        Assert.Equal(2f, shot.Transform.LocalScale.x, 1e-3f);

        // It rises with the bubble at the bubble's speed against gravity, and stays while the bubble holds it.
        float y = enemy.Transform.Position.y;
        Step(50);
        Assert.True(enemy.Transform.Position.y > y + 0.8f, $"risen from {y} to {enemy.Transform.Position.y}");
        Assert.True(enemy.IsAlive);
        // Compared in the plane, without depth: the enemy must have moved along with the bubble
        // and not merely risen by itself.
        Assert.InRange(((Vector2)enemy.Transform.Position - (Vector2)shot.Transform.Position).Magnitude, 0f, 0.5f);
    }
}
