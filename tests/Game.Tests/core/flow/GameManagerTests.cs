/*
 * Checks the game manager in a running game: its state routines, the counted pause, time scales
 * and clocks, world gravity, switching between the two bodies, the save record and the pause and
 * map keys. The test framework makes a new instance of the class for each test, so the fixture
 * field builds a fresh game before the test and Dispose ends it afterwards. Tests act on the
 * manager directly, through broadcast messages or through key presses, then step the game and read
 * public state, the engine clock or the captured log. One step is a frame of 0.02 s, so step
 * counts stand for times: 50 steps are one second.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Core;

public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// The order of the levels matters: the first one gets build index 1 and is the level the game
    /// starts in.
    /// </summary>
    private readonly GameFixture _game = GameFixture.Start(new GameFixture.Level("HomeSystem"), new GameFixture.Level("InsideDome"));

    public void Dispose() => _game.Dispose();

    private GameManager Gm => _game.Gm;

    [Fact]
    public void The_first_state_runs_as_a_routine_on_the_managers_scheduler()
    {
        Assert.Equal(GameManager.State.InGame, Gm.state);
        Assert.NotNull(Gm.routineScheduler.first);
        // The scheduler is ticked with the unscaled clock.
        Assert.Equal(Clock.UnscaledTime, Gm.routineScheduler.currentTime);
        Assert.Equal(Clock.FrameCount, Gm.routineScheduler.currentFrame);
    }

    /// <summary>
    /// Casting 7 gives a state that has no routine to start. The scheduler is emptied first, so a
    /// null first entry afterwards shows that NextState added nothing.
    /// </summary>
    [Fact]
    public void A_state_without_a_routine_logs_an_error_and_starts_nothing()
    {
        using var log = Log.Capture();
        var scheduler = Gm.routineScheduler;
        scheduler.StopAllRoutines();
        Gm.state = (GameManager.State)7;
        Gm.NextState();
        Assert.True(log.HasContaining(LogLevel.Error, "no state routine for state 7"));
        Assert.Null(scheduler.first);
    }

    /// <summary>
    /// Pauses are counted: two holds and one release leave a count of 1, so time still stands. The
    /// second release brings back the stored 0.5 rather than 1, and the step length follows the
    /// scale: 0.5 × 0.02 s = 0.01 s.
    /// </summary>
    [Fact]
    public void Nested_pauses_resume_only_with_the_last_release_and_the_stored_scale()
    {
        Gm.TimeScale(0.5f);
        Gm.PauseGame(true);
        Gm.PauseGame(true);
        Gm.PauseGame(false);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Equal(0f, Clock.StepLength);
        Gm.PauseGame(false);
        Assert.Equal(0.5f, Clock.TimeScale);
        Assert.Equal(0.01f, Clock.StepLength, 6);
    }

    /// <summary>
    /// TimeScale only stores its value while the pause count is above zero. Writing it to the clock
    /// at once would set the game moving under an open pause.
    /// </summary>
    [Fact]
    public void A_time_scale_set_while_paused_waits_for_the_end_of_the_pause()
    {
        Gm.PauseGame(true);
        Gm.TimeScale(0.5f);
        Assert.Equal(0f, Clock.TimeScale);
        Gm.PauseGame(false);
        Assert.Equal(0.5f, Clock.TimeScale);
        Assert.Equal(0.01f, Clock.StepLength, 6);
    }

    /// <summary>
    /// Without the clamp the count would fall to -1, and the next pause would only raise it to 0
    /// and leave the game running. That is why the test pauses once more at the end.
    /// </summary>
    [Fact]
    public void A_release_without_a_pause_is_clamped_at_zero_with_a_warning()
    {
        using var log = Log.Capture();
        Gm.PauseGame(false);
        Assert.Equal(0, Gm.pauseRefCount);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        // The next pause still pauses.
        Gm.PauseGame(true);
        Assert.Equal(0f, Clock.TimeScale);
    }

    /// <summary>
    /// Sequences hold the pause by name on top of the plain count, so a release counts only if that
    /// name is still on the list.
    /// </summary>
    [Fact]
    public void Two_sequences_holding_the_pause_keep_the_game_paused_until_both_release()
    {
        using var log = Log.Capture();
        Gm.HoldSequencePause("the opening cinematic");
        Gm.HoldSequencePause("a second sequence");
        Gm.ReleaseSequencePause("the opening cinematic");
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Equal(new[] { "a second sequence" }, Gm.sequencesHoldingPause);

        // A release without its hold changes nothing.
        Gm.ReleaseSequencePause("the opening cinematic");
        // The count is 1 here, held by the second sequence. Had the repeated release lowered it,
        // the game would have started to run under that sequence.
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(log.Has(LogLevel.Warning, "GameManager: ReleaseSequencePause(\"the opening cinematic\") without its hold; the pause stays as it is."));

        Gm.ReleaseSequencePause("a second sequence");
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Empty(Gm.sequencesHoldingPause);
        Assert.Equal(0, Gm.pauseRefCount);
    }

    /// <summary>
    /// Game time depends on the pause count and not on the time scale. Both halves stop the scaled
    /// clock, but only the pause stops game time, so a zero scale set through TimeScale lets it run
    /// on with unscaled time.
    /// </summary>
    [Fact]
    public void Game_time_stands_still_in_a_pause_and_runs_in_a_hit_freeze()
    {
        float before = Gm.gameTime;
        Gm.PauseGame(true);
        _game.Step(500); // 10 s
        Assert.Equal(before, Gm.gameTime, 3);
        Gm.PauseGame(false);

        float frozen = Gm.gameTime;
        float scaled = Clock.Time;
        Gm.TimeScale(0f);
        _game.Step(50); // 1 s
        Assert.Equal(frozen + 1f, Gm.gameTime, 3);
        Assert.Equal(scaled, Clock.Time);
    }

    /// <summary>
    /// The manager derives the gravity direction from the camera's rotation and multiplies it by
    /// gravityForce.
    /// </summary>
    [Fact]
    public void World_gravity_turns_with_the_camera_and_is_written_only_when_it_changed()
    {
        Approx.Equal(new Vector2(0f, -1f), Gm.gravityDir);
        // The follow camera would turn the camera back upright at its next step: hold it still.
        Gm.MainCameraControl!.Enabled = false;
        Gm.mainCamera!.Transform.Rotation = Quaternion.Euler(0f, 0f, 90f);
        _game.Step();
        // The camera's up is now world left, so down the screen is world right.
        Approx.Equal(new Vector2(1f, 0f), Gm.gravityDir);
        Approx.Equal(new Vector2(Gm.gravityForce, 0f), Physics2D.Gravity);

        // Gravity is overwritten by hand while the camera stays still. The value survives the step
        // because the direction has not changed, so other code can set its own gravity until the
        // camera next turns.
        Physics2D.Gravity = new Vector2(0f, -1f);
        _game.Step();
        Approx.Equal(new Vector2(0f, -1f), Physics2D.Gravity);
    }

    [Fact]
    public void A_start_without_a_saved_spawn_system_queues_the_first_level()
    {
        // The fixture has no save: the spawn pair (0, 0) names the first level's system.
        Assert.Equal(1, Gm.loadedLevel);
        Assert.Equal("HomeSystem", Engine.SceneManagement.Scenes.Active.Name);
    }

    /// <summary>
    /// The "LanderControl" message carries true for boarding and false for leaving. Leaving as body
    /// 1 returns the player to body 0 at once, while the buddy's figure stays hidden until a
    /// delayed routine shows it.
    /// </summary>
    [Fact]
    public void Leaving_the_lander_as_the_second_body_switches_back_and_shows_the_buddy_after_a_second()
    {
        Gm.isBuddyAvailable = true;
        Gm.playerCines[1].SceneObject.SetActive(true);
        // These 0.4 s take the game past the wait between switches, so that SwitchPlayer is not
        // refused.
        _game.Step(20);
        Gm.SwitchPlayer();
        Assert.Equal(1, Gm.playerModelId);
        Assert.Same(Gm.playerModels[1], _game.Player.playerModel);

        Messenger.Broadcast("LanderControl", true);
        Messenger.Broadcast("LanderControl", false);
        Assert.Equal(0, Gm.playerModelId);
        Assert.Same(Gm.playerModels[0], _game.Player.playerModel);
        var buddy = Gm.playerCines[1].SceneObject;
        Assert.False(buddy.ActiveSelf);
        // 45 steps are 0.9 s, just short of the delay; the 10 after them make 1.1 s, just past it.
        _game.Step(45);
        Assert.False(buddy.ActiveSelf);
        _game.Step(10);
        Assert.True(buddy.ActiveSelf);
        Assert.Null(Gm.spawnBuddyNode);
    }

    /// <summary>
    /// The conditions are met one after another, so each answer of CanSwitchPlayer has one cause.
    /// The first 20 steps rule out the time limit as the reason for the first refusal.
    /// </summary>
    [Fact]
    public void A_switch_needs_the_buddy_its_figure_and_a_fifth_of_a_second_since_the_last()
    {
        var figure = Gm.playerCines[1].SceneObject;
        figure.SetActive(true);
        _game.Step(20);
        Assert.False(Gm.CanSwitchPlayer()); // no buddy yet
        Gm.isBuddyAvailable = true;
        Assert.True(Gm.CanSwitchPlayer());
        // Read before the switch, which puts the player where the figure stood, with z set to 0,
        // and hides that figure.
        var standsAt = Gm.playerCines[1].Position;
        Gm.SwitchPlayer();
        Approx.Equal(new Vector3(standsAt.x, standsAt.y, 0f), _game.Player.Transform.Position);
        Assert.False(figure.ActiveSelf);
        Assert.True(Gm.playerCines[0].SceneObject.ActiveSelf);
        // 5 steps after the switch are 0.1 s, too soon; 6 more make 0.22 s, past the fifth of a
        // second.
        _game.Step(5);
        Assert.False(Gm.CanSwitchPlayer());
        _game.Step(6);
        Assert.True(Gm.CanSwitchPlayer());
    }

    /// <summary>
    /// spawnBuddyNode holds the pending appearance. Boarding must stop that routine and clear the
    /// node, or the buddy would appear while the player is in the lander.
    /// </summary>
    [Fact]
    public void Boarding_within_a_second_cancels_the_appearance_and_the_next_leaving_shows_it_again()
    {
        Gm.isBuddyAvailable = true;
        var buddy = Gm.playerCines[1].SceneObject;
        Messenger.Broadcast("LanderControl", false);
        _game.Step(25);
        Messenger.Broadcast("LanderControl", true);
        Assert.Null(Gm.spawnBuddyNode);
        // Together with the 25 steps before boarding this is 1.5 s since the leaving, so an
        // appearance that had not been cancelled would show by now.
        _game.Step(50);
        Assert.False(buddy.ActiveSelf);

        Messenger.Broadcast("LanderControl", false);
        _game.Step(51);
        Assert.True(buddy.ActiveSelf);
    }

    /// <summary>
    /// The value is the fractional part of unscaled time × 50. For 0.019 s that is 0.95, at 0.02 s
    /// the product reaches 1 and wraps to 0, and 1.005 s gives 50.25, so 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.01, 0.5f)]
    [InlineData(0.019, 0.95f)]
    [InlineData(0.02, 0f)]
    [InlineData(1.005, 0.25f)]
    public void The_dithering_clock_runs_from_0_to_1_fifty_times_a_second(double extraSeconds, float expected)
    {
        // Bring the unscaled clock to a whole second, then add the extra time in one frame.
        double now = Clock.UnscaledTimeAsDouble;
        // The small addition keeps the frame from having zero length: a clock at exactly 3 would
        // go on to 4, while one at 2.06 runs 0.94 s to reach 3.
        _game.Host.RunFrame(Math.Ceiling(now + 1e-9) - now);
        if (extraSeconds > 0) _game.Host.RunFrame(extraSeconds);
        Assert.Equal(expected, Gm.ditheredTime, 2);
    }

    [Fact]
    public void The_save_record_carries_lives_bubbles_and_the_buddy()
    {
        Gm.life = 5;
        _game.Player.Get<Orbitkin.Game.Player.PlayerHealth>()!.health = 42;
        Gm.isBuddyAvailable = true;
        var data = new List<byte[]>();
        Gm.Serialize(data);

        // All three values are changed after saving, so the ones checked below can only have come
        // from the record.
        Gm.life = 3;
        _game.Player.Get<Orbitkin.Game.Player.PlayerHealth>()!.health = 100;
        Gm.isBuddyAvailable = false;
        int index = 0;
        Gm.Deserialize(data, ref index);
        // Deserialize moves the shared index past what it read. The manager uses one entry, so the
        // next reader would start at 1.
        Assert.Equal(1, index);
        Assert.Equal(5, Gm.life);
        Assert.Equal(42, _game.Player.Get<Orbitkin.Game.Player.PlayerHealth>()!.health);
        Assert.True(Gm.isBuddyAvailable);
        Assert.Equal(5, Orbitkin.Game.Ui.UIManager.Instance!.lifeCount);
        // The bubble count in the display is the player's health, which Deserialize must pass on
        // along with the lives.
        Assert.Equal(42, Orbitkin.Game.Ui.UIManager.Instance!.bubbleCount);
        // An available buddy is shown again half a second later.
        Assert.NotNull(Gm.spawnBuddyNode);
    }

    [Fact]
    public void Escape_shows_and_hides_the_pause_panel_and_the_map_button_toggles_the_map()
    {
        var input = _game.Input;
        // Press and release get a frame each, so the input system sees both changes and a second
        // tap of the same key counts as a new one.
        void Tap(Engine.Input.Key key)
        {
            input.Press(key);
            _game.Step();
            input.Release(key);
            _game.Step();
        }

        Tap(Engine.Input.Key.Escape);
        Assert.Single(Orbitkin.Game.Ui.UIManager.Instance!.PanelStack);
        Assert.Equal(1, Gm.pauseRefCount);
        Tap(Engine.Input.Key.Escape);
        Assert.Empty(Orbitkin.Game.Ui.UIManager.Instance.PanelStack);
        Assert.Equal(0, Gm.pauseRefCount);

        Tap(Engine.Input.Key.M);
        // The state routine needs further frames to notice the open map and hand over to the map
        // state.
        _game.Step(2);
        Assert.True(Gm.isUniverseMapOpen);
        Assert.Equal(GameManager.State.UniverseMap, Gm.state);
        Assert.Equal(1, Gm.pauseRefCount);
        // With the map open the back action closes it, and the state returns to the game.
        Tap(Engine.Input.Key.Escape);
        _game.Step(2);
        Assert.False(Gm.isUniverseMapOpen);
        Assert.Equal(GameManager.State.InGame, Gm.state);
        Assert.Equal(0, Gm.pauseRefCount);
        Assert.Empty(Orbitkin.Game.Ui.UIManager.Instance.PanelStack);
    }

    /// <summary>
    /// The component's start-up code runs inside AddComponent, so the warning and the destruction
    /// can be checked without stepping a frame.
    /// </summary>
    [Fact]
    public void A_second_game_manager_warns_and_destroys_its_object()
    {
        using var log = Log.Capture();
        var second = new Engine.Objects.SceneObject("another");
        second.AddComponent<GameManager>();
        Assert.True(log.Has(LogLevel.Warning, "More than one GameManager component found in the scene!"));
        Assert.False(second.IsAlive);
        Assert.NotNull(GameManager.Instance);
    }
}
