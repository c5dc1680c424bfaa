/*
 * Runs the buddy cat through following, boarding, meowing, turning, falling, path walking and
 * being taken over by another object. The constructor builds the scene and Dispose tears it down,
 * so a test only places the player, the lander and the stars, creates cats with Cat and advances
 * frames with Step. Some tests watch the whole cat over many frames, while others call a single
 * rule such as Rule, FrictionFactor or FieldCheck directly. Distances given to the state rule are
 * squared, so 21 means about 4.6 units.
 */
using Orbitkin.Content.Buddy;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Randomness;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Player;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.Core.Approx;
using State = Orbitkin.Game.Actors.BuddyControl.State;

namespace Orbitkin.Game.Tests.Actors;

/// <summary>
/// Buddy cats built from the game's own template on a small physics scene (0.02 s frames,
/// animators running): flat ground at y = 0 in a downward field, a game manager with a player and a
/// lander that are never started, and the current world system whose stars and sun a test sets.
/// </summary>
public sealed class BuddyControlTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly SceneObject _ground;
    private readonly GameManager _gm;
    private readonly WorldSystem _system;
    private readonly UniverseManager _universe;
    /// <summary>
    /// A fresh directory for each test instance. The persistent data path points here, so the save
    /// written on boarding lands in it and Dispose can delete it whole.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-buddy").FullName;

    public BuddyControlTests()
    {
        _host = GravityFixture.Host(worldManager: false);
        // Without this system the animators would not advance in these frames.
        _host.AddSystem(new AnimationSystem());
        // A fixed seed makes the random facings and meow waits the same from run to run.
        Rng.InitState(31);
        App.PersistentDataPath = _dir;
        _ground = GravityFixture.FlatGround(out _);

        var managers = new SceneObject("Managers");
        // Switched off before the managers are added, so they do not come alive. That is why they
        // are registered as singletons by hand below, with an assert that stops the test if a
        // registration is refused.
        managers.SetActive(false);
        _gm = managers.AddComponent<GameManager>();
        Assert.True(Singleton<GameManager>.Register(_gm));
        _universe = managers.AddComponent<UniverseManager>();
        Assert.True(Singleton<UniverseManager>.Register(_universe));
        var constellation = new SceneObject("Constellation").AddComponent<Constellation>();
        _system = new SceneObject("System").AddComponent<WorldSystem>();
        // The only constellation holds the only system, so index 0 is the one valid world system
        // id.
        constellation.worldSystems = new[] { _system };
        _universe.constellations = new[] { constellation };
        var player = new SceneObject("Player") { Tag = Tags.Player };
        player.SetActive(false);
        _gm.player = player.AddComponent<PlayerControl>();
        var lander = new SceneObject("Lander");
        lander.SetActive(false);
        _gm.lander = lander.AddComponent<LanderControl>();
        // Player and lander start 30 units to either side, a squared distance of about 900 from a
        // cat at 0. Such a cat sets off by itself unless the test moves its target closer.
        PlayerAt(new Vector2(-30f, 0.5f));
        LanderAt(new Vector2(30f, 1.3f));
        new SceneObject("SaveManager").AddComponent<SaveManager>();
        var audio = new SceneObject("Audio").AddComponent<AudioManager>();
        // Meows counts log lines, so the audio manager has to log the events it tries.
        audio.LogAllEvents = true;
    }

    public void Dispose()
    {
        // The host goes down before its save directory is deleted, and the static data path is
        // cleared so that it does not go on naming a deleted directory.
        _host.Shutdown();
        App.PersistentDataPath = "";
        Directory.Delete(_dir, recursive: true);
    }

    private void Step(int frames = 1) => _host.Step(frames);

    private void PlayerAt(Vector2 at) => _gm.player!.Transform.Position = new Vector3(at.x, at.y, 0f);

    private void LanderAt(Vector2 at) => _gm.lander!.Transform.Position = new Vector3(at.x, at.y, 0f);

    /// <summary>The system's stars and sun; a negative count leaves no current world system.</summary>
    private void SystemWith(int stars, bool sun)
    {
        // No system has index 5, which is how a negative count leaves none current. The count
        // stored below is then raised to 0.
        _universe.currentWorldSystemId = stars < 0 ? 5 : 0;
        _system.stars = Math.Max(stars, 0);
        _system.sun = sun;
    }

    /// <summary>A cat standing on the ground at <paramref name="x"/>, facing right unless told, created after <paramref name="tune"/>.</summary>
    private static BuddyControl Cat(float x = 0f, Action<BuddyControl>? tune = null, float y = 0.45f)
    {
        // The holder is inactive while the cat is built and tuned, so the tuned values are there
        // before it comes alive. It then moves to the root at the same world position.
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var cat = BuddyCat.Build(holder.Transform, "Buddy", new Vector3(x, y, 0f), b =>
        {
            // Set before tune runs, so a test can still choose another facing.
            b.facing = BuddyControl.Facing.Right;
            tune?.Invoke(b);
        });
        cat.Transform.SetParent(null, worldPositionStays: true);
        holder.SetActive(true);
        return cat;
    }

    // ---- where it heads for and when it changes state ----

    [Theory]
    [InlineData(-1, false, false)]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    [InlineData(2, true, false)]
    public void The_cat_heads_for_the_lander_only_once_its_system_has_three_stars_and_its_sun(int stars, bool sun, bool toLander)
    {
        SystemWith(stars, sun);
        var cat = Cat();
        Assert.Same(toLander ? _gm.lander!.Transform : _gm.player!.Transform, cat.GetMoveTarget());
    }

    /// <summary>
    /// The start and stop distances lie apart, so a cat near a limit does not flicker between
    /// states. Toward the player it sets off at 21 but not 19, stops at 9 and runs at 51; toward
    /// the lander it sets off at 6, stops at 2.9 and runs at 11. A running cat does not slow to a
    /// walk at 40 or 8 but runs on until it stops. In the air an idle cat neither starts nor
    /// boards.
    /// </summary>
    [Theory]
    [InlineData(State.Idle, false, 21f, true, State.Walk, false)]
    [InlineData(State.Idle, false, 19f, true, State.Idle, false)]
    [InlineData(State.Idle, false, 100f, false, State.Idle, false)]
    [InlineData(State.Idle, true, 6f, true, State.Walk, false)]
    [InlineData(State.Idle, true, 4f, true, State.Idle, true)]
    [InlineData(State.Idle, true, 4f, false, State.Idle, false)]
    [InlineData(State.Walk, false, 9f, true, State.Idle, false)]
    [InlineData(State.Walk, false, 30f, true, State.Walk, false)]
    [InlineData(State.Walk, false, 51f, true, State.Run, false)]
    [InlineData(State.Walk, true, 2.9f, true, State.Idle, false)]
    [InlineData(State.Walk, true, 8f, true, State.Walk, false)]
    [InlineData(State.Walk, true, 11f, true, State.Run, false)]
    [InlineData(State.Run, false, 9f, true, State.Idle, false)]
    [InlineData(State.Run, false, 40f, true, State.Run, false)]
    [InlineData(State.Run, true, 2.9f, true, State.Idle, false)]
    [InlineData(State.Run, true, 8f, true, State.Run, false)]
    [InlineData(State.ExternalControl, false, 100f, true, State.ExternalControl, false)]
    public void The_state_follows_the_squared_distance_to_the_player_or_the_lander(
        State from, bool toLander, float sqrDistance, bool onGround, State to, bool boards)
    {
        Assert.Equal(to, BuddyControl.Rule(from, sqrDistance, toLander, onGround, out bool board));
        Assert.Equal(boards, board);
    }

    [Fact]
    public void A_far_cat_runs_to_catch_up_then_stops_close_to_the_player_and_turns_round_when_it_walks_past()
    {
        // Twelve units away is 144 squared, far enough for the cat to run.
        PlayerAt(new Vector2(12f, 0.5f));
        var cat = Cat();
        var seen = new HashSet<State>();
        // Ends at the first idle frame after a run. The cat also idles before it sets off, so Idle
        // alone would end the loop too early; 400 frames, 8 s, is the cap.
        for (int i = 0; i < 400 && !(seen.Contains(State.Run) && cat.state == State.Idle); i++)
        {
            Step();
            seen.Add(cat.state);
        }
        Assert.Contains(State.Run, seen);
        Assert.Equal(State.Idle, cat.state);
        // PlayerStop is a squared distance too, so it is compared with SqrMagnitude.
        Assert.True((cat.Transform.Position - _gm.player!.Transform.Position).SqrMagnitude < BuddyControl.PlayerStop);

        // The player jumps over it to its back: well behind, the cat turns round and follows.
        PlayerAt(new Vector2(cat.Transform.Position.x - 6f, 0.5f));
        Step(60);
        Assert.False(cat.facingRight);
    }

    [Fact]
    public void An_undefined_facing_is_either_way_about_as_often()
    {
        int left = 0;
        for (int i = 0; i < 200; i++)
            if (!Cat(i * 0.1f - 10f, b => b.facing = BuddyControl.Facing.Undefined).facingRight) left++;
        // For a fair choice the mean is 100 and the standard deviation about 7, so these bounds
        // lie over four deviations out.
        Assert.InRange(left, 70, 130);
    }

    // ---- boarding ----

    [Fact]
    public void Beside_the_lander_after_the_sun_the_cat_boards_once_the_record_is_saved_and_every_other_cat_leaves_the_next_frame()
    {
        SystemWith(3, true);
        // From the cat this is 1.2 across and 0.85 up, about 2.2 squared, so it can board from
        // where it stands.
        LanderAt(new Vector2(1.2f, 1.3f));
        var cat = Cat();
        var other = Cat(-20f);
        // Boarding switches the cat's object off, which ends the loop; 60 frames is only the cap.
        for (int i = 0; i < 60 && cat.SceneObject.ActiveSelf; i++) Step();
        Assert.False(cat.SceneObject.ActiveSelf);
        Assert.True(_gm.isBuddyAvailable);
        // The record has to be both in memory and on disk by the time the cat is gone.
        Assert.True(SaveManager.Instance!.mSaveData.ContainsKey("Preload"));
        Assert.True(File.Exists(Path.Combine(_dir, "save_games", "Preload.sav")));
        // The other cat is 20 units away and cannot board itself. It leaves because the buddy is
        // now available, which it notices in its next frame.
        Step();
        Assert.False(other.SceneObject.ActiveSelf);

        // Boarded, it calls nothing again.
        _gm.isBuddyAvailable = false;
        Step(30);
        Assert.False(_gm.isBuddyAvailable);
    }

    [Fact]
    public void A_cat_walking_to_the_lander_stops_first_and_boards_only_from_standing()
    {
        SystemWith(3, true);
        // About 25.7 squared, so the cat passes through a walk into a run before it stops.
        LanderAt(new Vector2(5f, 1.3f));
        var cat = Cat();
        var states = new List<State>();
        for (int i = 0; i < 300 && cat.SceneObject.ActiveSelf; i++)
        {
            Step();
            // Keeps changes only, so the list is the order of states and not one entry per frame.
            if (states.Count == 0 || states[^1] != cat.state) states.Add(cat.state);
        }
        Assert.True(_gm.isBuddyAvailable);
        // The run ends in Idle with no walk between, and the boarding follows from that last Idle.
        Assert.Equal(new[] { State.Idle, State.Walk, State.Run, State.Idle }, states);
    }

    [Fact]
    public void Once_the_buddy_has_joined_a_new_cat_runs_its_first_frame_and_then_is_gone()
    {
        // Set before the cat exists, so it finds the buddy already aboard in its first frame.
        _gm.isBuddyAvailable = true;
        var cat = Cat(0f, y: 3f);
        Step();
        Assert.False(cat.SceneObject.ActiveSelf);
        // That frame still ran to its end: the meow clock counted down.
        Assert.True(cat.meowTime < cat.meowFrequency);
    }

    // ---- meowing ----

    private static int Meows(LogCapture log) => log.TextsAt(LogLevel.Info).Count(t => t.StartsWith("AudioManager: Trying event 'CAT'", StringComparison.Ordinal));

    /// <summary>
    /// A frequency of 0 keeps the cat silent even one unit away. At frequency 8 it is silent at 5
    /// units (25 squared) and meows at 4 units (16 squared), after which the next wait is between 4
    /// and 16 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0)]
    [InlineData(8f, 25f, 0)]
    [InlineData(8f, 16f, 1)]
    [InlineData(2f, 4f, 1)]
    public void A_cat_meows_only_near_the_player_and_then_waits_half_to_twice_its_frequency(float frequency, float sqrDistance, int meows)
    {
        var cat = Cat(0f, b => b.meowFrequency = frequency);
        PlayerAt(new Vector2(MathF.Sqrt(sqrDistance), 0.45f));
        Step();
        // Makes a meow due in the next frame. The capture starts only afterwards, so a sound from
        // the first frame is not counted.
        cat.meowTime = 0f;
        using var log = Log.Capture();
        Step();
        Assert.Equal(meows, Meows(log));
        // A cat that did not meow leaves its clock at zero instead of drawing a new wait.
        if (meows == 0) Assert.Equal(0f, cat.meowTime);
        else Assert.InRange(cat.meowTime, 0.5f * frequency, 2f * frequency);
    }

    // ---- motion ----

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(-5f, 1f)]
    [InlineData(3f, 0f)]
    [InlineData(1.5f, 1f)]
    public void After_a_step_the_sideways_speed_is_never_above_the_speed_limit(float speed, float input)
    {
        var cat = Cat();
        Step(2);
        // Input and velocity are given by hand and the physics step is called directly, so the
        // row's speed is what goes in. The rows cover speed with the input, against it and without
        // any.
        cat.moveInput = input;
        var v = new Vector2(speed, -0.5f);
        cat.Step(ref v, 0.02f);
        Assert.True(MathF.Abs(v.x) <= cat.moveSpeed + 1e-4f, $"sideways {v.x}");
    }

    /// <summary>
    /// The factor is the share of speed taken away. The rows up to 0.5 fit 1 - 0.8 * (s / 0.5)^2:
    /// at 0.25 that is 1 - 0.8 * 0.25 = 0.8, whichever way the cat moves. The input leaves that row
    /// alone but brings the share down to 0.1 at speed 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.25f, 0f, 0.8f)]
    [InlineData(-0.25f, 1f, 0.8f)]
    [InlineData(0.5f, 0f, 0.2f)]
    [InlineData(2f, 1f, 0.1f)]
    public void The_ground_friction_takes_all_the_speed_at_rest_falling_to_a_fifth_at_half_a_unit_a_second(float s, float move, float k) =>
        Equal(k, BuddyControl.FrictionFactor(s, move), 1e-5f);

    [Theory]
    [InlineData(State.Walk, 5f, 0.5f)]
    [InlineData(State.Run, 10f, 0.34f)]
    public void A_turn_swings_the_figure_round_in_half_a_second_a_third_faster_running_with_the_drive_off(State state, float behind, float seconds)
    {
        // Behind the cat by 25 or 100 squared, distances at which a walk stays a walk and a run
        // stays a run.
        PlayerAt(new Vector2(-behind, 0.45f));
        var cat = Cat(0f, b => b.state = state);
        for (int i = 0; i < 10 && cat.facingRight; i++) Step();
        Assert.False(cat.facingRight);
        int frames = 0;
        while (cat.IsTurning && frames < 100)
        {
            Assert.Equal(0f, cat.moveInput);
            Step();
            frames++;
        }
        // The frame in which the turn began was spent in the loop above, hence the one added. The
        // tolerance is just over one frame.
        Equal(seconds, (frames + 1) * 0.02f, 0.021f);
        Assert.Equal(1f, cat.animFlipTime);
        // The figure now looks left: its yaw negated.
        Equal(-1f, (cat.anim!.Transform.LocalRotation * Vector3.Forward).x, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_ahead_counts_as_ground_so_the_cat_turns_up_it(bool facingRight)
    {
        var wall = new SceneObject("Wall") { Layer = Layers.Ground };
        // The wall is 1 wide and 4 high, so its near face stands 1.5 from the cat and its foot is
        // on the ground.
        wall.Transform.Position = new Vector3(facingRight ? 2f : -2f, 2f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector2(1f, 4f);
        var cat = Cat(0f, b => b.facing = facingRight ? BuddyControl.Facing.Right : BuddyControl.Facing.Left);
        Step();
        cat.canUpdate = false;
        cat.FieldCheck();
        // DeltaAngle gives a signed angle, so 350 degrees reads as -10 and the sign tells which
        // way the cat turned.
        float rotation = Mathf.DeltaAngle(0f, cat.rigidBody2D!.Rotation);
        // Nose up the wall: counter-clockwise facing right, clockwise facing left.
        Assert.True(facingRight ? rotation > 0.1f : rotation < -0.1f, $"rotation {rotation}");
        // Facing left the wall's hit takes the left foot's place, which names the ground.
        Assert.Same(facingRight ? _ground.Get<Collider>() : wall.Get<Collider>(), cat.groundCollider);
    }

    [Fact]
    public void A_cat_out_of_every_field_falls_and_is_gone_after_ten_seconds()
    {
        var cat = Cat(500f, y: 20f);
        // 9.8 s, just short of the limit; the 30 frames below take it to 10.4 s.
        Step(490);
        Assert.True(cat != null);
        Assert.True(cat.fallTimer.running);
        Step(30);
        // The variable still holds the object. The engine's own comparison reports a destroyed one
        // as null.
        Assert.True(cat == null);
    }

    [Fact]
    public void Out_of_every_field_a_cat_that_has_its_ground_keeps_it_and_its_gravity()
    {
        var cat = Cat(500f, y: 0.45f);
        var ledge = new SceneObject("Ledge") { Layer = Layers.Ground };
        // Two units high around y = -1, so its top is at 0, right under the cat.
        ledge.Transform.Position = new Vector3(500f, -1f, 0f);
        var shape = ledge.AddComponent<BoxCollider>();
        shape.Size = new Vector2(10f, 2f);
        // The ground is handed over directly, since no field reaches this place to lead the cat to
        // it.
        cat.SetGroundCollider(shape);
        var gravity = cat.gravity;
        Step(60);
        Assert.Same(shape, cat.groundCollider);
        Assert.Equal(gravity, cat.gravity);
        Assert.False(cat.fallTimer.running);
        Assert.Null(cat.localGravityCurrent);
    }

    [Fact]
    public void A_state_without_a_routine_is_logged_and_starts_nothing()
    {
        var cat = Cat();
        Step();
        // Clears the routine already running, so the last assert can only fail through one that
        // NextState started.
        cat.routineScheduler.StopAllRoutines();
        cat.state = (State)7;
        using var log = Log.Capture();
        cat.NextState();
        Assert.Single(log.TextsAt(LogLevel.Error), t => t.Contains("no state routine for state 7", StringComparison.Ordinal));
        Assert.False(cat.routineScheduler.HasRoutines());
    }

    [Fact]
    public void A_new_ground_forgets_the_old_grounds_vertex_so_the_warm_started_pull_never_reads_past_its_paths()
    {
        // Two planets of the same size in the same place, one with 64 vertices and one with 6.
        // Index 60 exists on the first and lies past the end of the second, whose last is 5.
        var big = GravityFixture.Planet("Big", new Vector2(200f, 0f), radius: 5f, vertices: 64);
        big.Transform.Parent!.SceneObject.Layer = Layers.Ground;
        var small = GravityFixture.Planet("Small", new Vector2(200f, 0f), radius: 5f, priority: 2, vertices: 6);
        var cat = Cat(200f, y: 5.45f);
        Step(2);
        cat.SetGroundCollider(big.ShapeCollider);
        cat.colliderPathId = 0;
        cat.colliderPointId = 60;
        cat.SetGroundCollider(small.ShapeCollider);
        Assert.Equal((-1, -1), (cat.colliderPathId, cat.colliderPointId));
        // Makes the small planet the cat's field, so the following frames search its outline
        // starting from the stored indices.
        cat.localGravityCurrent = small;
        for (int i = 0; i < 5; i++)
        {
            Step();
            // The cat may change its ground meanwhile, so the index is checked only while it
            // stands on the small planet; -1 means no vertex is stored.
            if (ReferenceEquals(cat.groundCollider, small.ShapeCollider)) Assert.InRange(cat.colliderPointId, -1, 5);
        }
    }

    // ---- a path ----

    [Fact]
    public void A_path_cat_reaches_each_node_above_it_in_turn_turning_toward_the_next_and_never_stops()
    {
        // The nodes hang 3 units up, out of the cat's reach, so arriving must depend on the
        // distance along the ground.
        var path = TestObjects.Path(PathDefinition.ePathType.Polygon, new Vector2(5f, 3f), new Vector2(-5f, 3f));
        var cat = Cat(2f, b => b.path = path);
        // From the node nearest the cat to the one after it: behind, so it turns first.
        Assert.Same(path.nodes![1], cat.currentNode!.Current);
        var reached = new List<float>();
        var last = cat.currentNode.Current;
        // It sets off once it has found its ground; from then on it never stands still.
        var states = new HashSet<State>();
        for (int i = 0; i < 1500 && reached.Count < 3; i++)
        {
            Step();
            // Idle frames before the first move are left out; once one other state is in the set,
            // Idle counts as well.
            if (states.Count > 0 || cat.state != State.Idle) states.Add(cat.state);
            if (cat.currentNode.Current != last)
            {
                reached.Add(cat.Transform.Position.x);
                last = cat.currentNode.Current;
            }
        }
        Assert.Equal(3, reached.Count);
        Equal(-5f, reached[0], 0.75f);
        Equal(5f, reached[1], 0.75f);
        Equal(-5f, reached[2], 0.75f);
        Assert.DoesNotContain(State.Idle, states);
    }

    // ---- taken by another object ----

    [Fact]
    public void Taken_by_another_object_the_cat_freezes_and_a_release_gives_nothing_back()
    {
        var cat = Cat();
        var untouched = Cat(-10f);
        var controller = new SceneObject("Pipe");
        Step(5);
        // A release without a take before it: this cat must keep its body, colliders and updates
        // as they were.
        Messenger.Send<SceneObject, bool>(untouched.SceneObject, "ExternalControl", controller, false);
        Messenger.Send<SceneObject, bool>(cat.SceneObject, "ExternalControl", controller, true);
        // The release comes straight after the take, yet the asserts below expect the cat to be as
        // frozen as if it had not been sent.
        Messenger.Send<SceneObject, bool>(cat.SceneObject, "ExternalControl", controller, false);
        var at = cat.Transform.Position;
        Step(20);
        Assert.True(cat.rigidBody2D!.IsKinematic);
        Assert.All(cat.SceneObject.GetAll<Collider>(), c => Assert.False(c.Enabled));
        Assert.Equal(AnimatorUpdateMode.Unscaled, cat.anim!.UpdateMode);
        Assert.False(cat.canUpdate);
        Assert.Equal(State.ExternalControl, cat.state);
        Equal(at, cat.Transform.Position, 1e-4f);

        Assert.False(untouched.rigidBody2D!.IsKinematic);
        Assert.All(untouched.SceneObject.GetAll<Collider>(), c => Assert.True(c.Enabled));
        Assert.True(untouched.canUpdate);
        Assert.Equal(AnimatorUpdateMode.Normal, untouched.anim!.UpdateMode);
    }
}
