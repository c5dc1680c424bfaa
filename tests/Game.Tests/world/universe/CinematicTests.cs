/*
 * Runs the opening cinematic and the map hint inside a small hand-built game. Each test starts
 * with a fresh game whose "Home" level holds the cinematic and its props, then drives it by
 * calling Play and stepping frames, or by saving and starting a second game on the same data
 * directory. Probes turn camera and control messages into strings, so tests compare what was sent,
 * how often and in what order. A step is 0.02 s, which is where the step counts come from: 75
 * steps reach 1.5 s.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>The opening cinematic (start, camera intro, asteroid, finish, save and early end) and the map hint.</summary>
public sealed class CinematicTests : IDisposable
{
    /// <summary>
    /// Not readonly: the tests of a load put a second game here, which Dispose then ends, while
    /// they dispose the first themselves.
    /// </summary>
    private GameFixture _game;
    /// <summary>
    /// One list for the camera probes of every game a test starts, so an empty list speaks for the
    /// game before a load as well.
    /// </summary>
    private readonly List<string> _calls = new();

    public CinematicTests() => _game = Start();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A null data directory is for a new game; passing an earlier game's directory makes this one
    /// open with what that game saved.
    /// </summary>
    private GameFixture Start(string? dataDir = null)
    {
        var game = GameFixture.Start(managers =>
        {
            var probe = new SceneObject("Probe");
            probe.Transform.SetParent(managers.Transform);
            probe.AddComponent<Probe>().Calls = _calls;
        }, dataDir, new GameFixture.Level("Home", BuildLevel));
        game.Host.AddSystem(new AnimationSystem());
        var newMap = new SceneObject("NewMap");
        // Starts hidden, so that a test finding it active knows the cinematic's finish switched it
        // on.
        newMap.SetActive(false);
        UIManager.Instance!.newMap = newMap;
        return game;
    }

    private static void BuildLevel(SceneObject root, SceneController controller)
    {
        SceneObject Child(string name, bool active = true, Vector3 at = default)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            o.Transform.LocalPosition = at;
            o.SetActive(active);
            return o;
        }

        var o = Child("Cinematic");
        var c = o.AddComponent<CinematicIntro>();
        var animator = o.AddComponent<Animator>();
        var asteroid = new AnimatorController("Asteroid");
        // The one state is the default and lasts 1 s, so enabling the animator is enough to start
        // the fall.
        asteroid.BaseLayer.DefaultState = asteroid.BaseLayer.AddState("Fall", new AnimationClip("Fall", 1f));
        animator.Controller = asteroid;
        // The cinematic holds a pause until the asteroid is done, so the animation must not depend
        // on the game's scaled clock.
        animator.UpdateMode = AnimatorUpdateMode.Unscaled;
        // Off until the camera intro ends; enabled from the start, the asteroid would fall during
        // the intro.
        animator.Enabled = false;
        // Both curves span 3 s, which sets the length of the intro. Halfway, at 1.5 s, they read
        // 15 for the field of view and 70 for the distance.
        c.cameraFovAnim = Curve.Linear(0f, 10f, 3f, 20f);
        c.cameraDistanceAnim = Curve.Linear(0f, 100f, 3f, 40f);
        var kitten = Child("Kitten");
        var kittenProbe = kitten.AddComponent<Probe>();
        // A list of its own keeps the kitten's control messages apart from the camera calls.
        kittenProbe.Calls = new List<string>();
        // Must be set before OnEnabled runs, since the flag decides there which messages the probe
        // listens to.
        kittenProbe.camera = false;
        c.kitten = kitten.Transform;
        c.worldGame = Child("WorldGame").Transform;
        c.worldAnim = Child("WorldAnim", active: false).Transform;
        c.worldGame2 = Child("WorldGame2", active: false).Transform;
        c.worldAnimChilds = new[] { Child("Rock").Transform };
        c.extraAnims = new[] { Child("Dust", active: false).Transform };
        c.activateOnFinish = new[] { Child("After", active: false).Transform };
        c.deactivateOnFinish = new[] { Child("Before").Transform };
        // Order matters: index 0 is where the player's spawn point ends up, index 1 the lander's.
        c.spawnPoints = new[] { Child("PlayerAfter", at: new Vector3(7f, 8f, 0f)).Transform, Child("LanderAfter", at: new Vector3(-7f, 3f, 0f)).Transform };
        controller.savedObjects = new[] { GameFixture.Id(o, "00000000-0000-0000-0000-0000000000e1", 0) };
    }

    /// <summary>
    /// Looked up anew at each use, so after a restart it gives the new game's cinematic; a test
    /// must take its local copy after the restart.
    /// </summary>
    private static CinematicIntro Cinematic => GameFixture.ControllerOf("Home").FindInChildren<CinematicIntro>(includeInactive: true)!;
    private static Probe KittenProbe => Cinematic.kitten!.SceneObject.Get<Probe>()!;

    [Fact]
    public void Played_once_the_cinematic_takes_the_kitten_swaps_the_planet_zooms_plays_the_asteroid_and_gives_the_game_back()
    {
        var c = Cinematic;
        c.Play();
        // The second call must change nothing: below there is still one control message, one pause
        // and one added modifier.
        c.Play();
        Assert.True(c.cinematicPlayed);
        Assert.Equal(new[] { "control True" }, KittenProbe.Calls);
        Assert.Same(c.worldAnim, c.kitten!.Parent);
        Assert.Same(c.worldAnim, c.worldAnimChilds[0].Parent);
        Assert.False(c.worldGame!.SceneObject.ActiveSelf);
        Assert.True(c.worldAnim!.SceneObject.ActiveSelf);
        Assert.True(c.extraAnims[0].SceneObject.ActiveSelf);
        Assert.Equal(1, _game.Gm.pauseRefCount);
        Assert.Equal(new[] { "add" }, _calls);

        // Halfway through the intro the camera reads the curves at 1.5 s.
        _game.Step(75);
        // The tolerances leave room for a few frames: one step moves the field of view by about
        // 0.07 and the distance by 0.4.
        Approx.Equal(15f, c.cameraModifier.fieldOfView, 0.3f);
        Approx.Equal(70f, c.cameraModifier.distance, 1f);
        Assert.False(c.Get<Animator>()!.Enabled);
        // 155 steps in all, 3.1 s, just past the end of the curves.
        _game.Step(80);
        Assert.True(c.Get<Animator>()!.Enabled);
        Assert.False(UIManager.Instance!.newMap!.ActiveSelf);

        // The asteroid's second: then the after-cinematic layout, the new-map indicator and the resume.
        _game.Step(60);
        Assert.Equal(new[] { "add", "remove" }, _calls);
        Assert.True(UIManager.Instance.newMap.ActiveSelf);
        Assert.True(c.activateOnFinish[0].SceneObject.ActiveSelf);
        Assert.False(c.deactivateOnFinish[0].SceneObject.ActiveSelf);
        Assert.Equal(0, _game.Gm.pauseRefCount);
        // The kitten is not given back by the cinematic.
        Assert.Equal(new[] { "control True" }, KittenProbe.Calls);
    }

    /// <summary>
    /// Each condition costs its own frame and the two add up; with neither, Play takes the kitten
    /// within the call itself.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 2)]
    public void The_start_waits_one_frame_for_a_load_and_one_for_a_stopped_clock(bool loading, bool paused, int frames)
    {
        // The load node stays set and the pause stays held throughout, so the start goes on after
        // a fixed wait, not when the load or the pause ends.
        if (loading) _game.Gm.loadRoutineNode = new RoutineNode(null);
        if (paused) _game.Gm.PauseGame(true);
        Cinematic.Play();
        for (int i = 0; i < frames; i++)
        {
            Assert.Empty(KittenProbe.Calls);
            _game.Step();
        }
        Assert.Equal(new[] { "control True" }, KittenProbe.Calls);
        _game.Gm.loadRoutineNode = null;
    }

    [Fact]
    public void An_asteroid_already_at_its_end_finishes_in_the_same_step()
    {
        var c = Cinematic;
        // The animator is run by hand for 1.2 s, past its 1 s clip, without Play. No step follows
        // RunRoutine, so the finish has to happen in the routine's first run.
        c.Get<Animator>()!.Enabled = true;
        _game.Step(60);
        Assert.True(c.Get<Animator>()!.CurrentState(0).NormalizedTime >= 0.95f);
        c.RunRoutine(c.PlayCinematicAsteroid());
        Assert.True(UIManager.Instance!.newMap!.ActiveSelf);
        Assert.True(c.activateOnFinish[0].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The check comes before anything is taken: the cinematic stays unplayed, the kitten gets no
    /// message and no pause is left behind.
    /// </summary>
    [Fact]
    public void A_cinematic_without_its_asteroid_animation_logs_once_and_does_not_take_the_game()
    {
        var c = Cinematic;
        c.Get<Animator>()!.Controller = null;
        using var log = Engine.Diagnostics.Log.Capture();
        c.Play();
        Assert.Equal(1, log.Count(Engine.Diagnostics.LogLevel.Error));
        Assert.True(log.HasContaining(Engine.Diagnostics.LogLevel.Error, "missing an animator with its asteroid animation"));
        Assert.False(c.cinematicPlayed);
        Assert.Empty(KittenProbe.Calls);
        Assert.Equal(0, _game.Gm.pauseRefCount);
    }

    [Fact]
    public void Disabling_the_cinematic_mid_way_releases_the_pause_and_the_camera_once()
    {
        var c = Cinematic;
        c.Play();
        _game.Step(50);
        // One second into the intro. The release is asserted without a step, so disabling itself
        // must do it rather than a later frame.
        c.SceneObject.SetActive(false);
        Assert.Equal(0, _game.Gm.pauseRefCount);
        Assert.Equal(new[] { "add", "remove" }, _calls);
        c.SceneObject.SetActive(true);
        // Six seconds, longer than the 3 s intro and 1 s fall together: the enabled cinematic
        // neither resumes nor releases a second time.
        _game.Step(300);
        Assert.Equal(new[] { "add", "remove" }, _calls);
        Assert.Equal(0, _game.Gm.pauseRefCount);
    }

    [Fact]
    public void A_level_whose_cinematic_was_played_opens_in_the_after_layout_with_its_spawn_points_moved()
    {
        // Only the flag is set, nothing is played, so the layout found after the restart comes
        // from the saved flag alone.
        Cinematic.cinematicPlayed = true;
        _game.Gm.SaveGame(true);
        var old = _game;
        _game = Start(old.DataDir);
        var c = Cinematic;
        Assert.False(c.kitten!.SceneObject.ActiveSelf);
        Assert.False(c.worldGame!.SceneObject.ActiveSelf);
        Assert.False(c.worldAnim!.SceneObject.ActiveSelf);
        Assert.True(c.activateOnFinish[0].SceneObject.ActiveSelf);
        Assert.False(c.deactivateOnFinish[0].SceneObject.ActiveSelf);
        var level = GameFixture.ControllerOf("Home");
        Approx.Equal(c.spawnPoints[0].Position, level.playerSpawnPoints![0].Position);
        Approx.Equal(c.spawnPoints[1].Position, level.landerSpawnPoints![0].Position);
        c.Play();
        // Play on a cinematic already seen adds no camera modifier.
        Assert.Empty(_calls);
        old.Dispose();
    }

    /// <summary>
    /// The limit is strict: a lander at exactly 100 stays where it is.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(100.5f, true)]
    public void After_a_load_a_lander_above_z_100_is_put_on_its_spawn_point_once_the_second_planet_shows(float z, bool moved)
    {
        _game.Gm.SaveGame(true);
        var old = _game;
        _game = Start(old.DataDir);
        var c = Cinematic;
        var lander = _game.Lander.Transform;
        lander.Position = new Vector3(1f, 2f, z);
        _game.Step(5);
        // While the second planet is hidden the lander is left alone, however high its z; the move
        // comes in the first step after it shows.
        Assert.Equal(z, lander.Position.z);
        c.worldGame2!.SceneObject.SetActive(true);
        _game.Step();
        Assert.Equal(moved, lander.Position == c.spawnPoints[1].Position);
        old.Dispose();
    }

    /// <summary>
    /// The distance limit is strict, so 80 stays hidden and 80.1 shows. The last two rows are far
    /// enough away but each drops one of the other conditions.
    /// </summary>
    [Theory]
    [InlineData(79.9f, true, true, false)]
    [InlineData(80f, true, true, false)]
    [InlineData(80.1f, true, true, true)]
    [InlineData(120f, false, true, false)]
    [InlineData(120f, true, false, false)]
    public void The_map_hint_shows_beyond_80_units_of_its_planet_while_the_lander_flies_and_the_new_map_is_on(float distance, bool aboard, bool newMap, bool shown)
    {
        var ui = UIManager.Instance!;
        ui.newMap!.SetActive(newMap);
        var button = UiRect.Create("MapButton", null, new Vector2(40f, 40f));
        ui.mapButton = button.SceneObject.AddComponent<UiButton>();
        var planet = new SceneObject("Planet");
        var hint = new SceneObject("Hint");
        hint.Transform.SetParent(planet.Transform, worldPositionStays: false);
        var text = new SceneObject("Text");
        text.Transform.SetParent(hint.Transform, worldPositionStays: false);
        var tutorial = hint.AddComponent<MapTutorial>();
        tutorial.text = text.Transform;
        _game.Lander.Transform.Position = new Vector3(0f, distance, 0f);
        Messenger.Broadcast("LanderControl", aboard);
        // Set again so that the distance holds whatever a listener of the broadcast did to the
        // lander.
        _game.Lander.Transform.Position = new Vector3(0f, distance, 0f);
        _game.Step();
        Assert.Equal(aboard, tutorial.landerControl);
        Assert.Equal(shown, text.ActiveSelf);
    }

    /// <summary>Notes the camera modifier changes, or on the kitten the control messages.</summary>
    public sealed class Probe : Behaviour
    {
        public List<string> Calls = new();
        /// <summary>
        /// Read on enabling and again on disabling, so it must not change in between, or the wrong
        /// listeners would be removed.
        /// </summary>
        public bool camera = true;

        protected internal override void OnEnabled()
        {
            if (!camera)
            {
                Messenger.AddListener<SceneObject, bool>(SceneObject, "ExternalControl", OnControl);
                return;
            }
            Messenger.AddListener<CameraModifierValue>(SceneObject, "AddCameraModifier", OnAdd);
            Messenger.AddListener<CameraModifierValue>(SceneObject, "RemoveCameraModifier", OnRemove);
        }

        /// <summary>
        /// Mirrors OnEnabled branch by branch, so a disabled probe records nothing more.
        /// </summary>
        protected internal override void OnDisabled()
        {
            if (!camera)
            {
                Messenger.RemoveListener<SceneObject, bool>(SceneObject, "ExternalControl", OnControl);
                return;
            }
            Messenger.RemoveListener<CameraModifierValue>(SceneObject, "AddCameraModifier", OnAdd);
            Messenger.RemoveListener<CameraModifierValue>(SceneObject, "RemoveCameraModifier", OnRemove);
        }

        /// <summary>
        /// The value is ignored: these entries prove the number and order of changes, not their
        /// content.
        /// </summary>
        private void OnAdd(CameraModifierValue value) => Calls.Add("add");

        private void OnRemove(CameraModifierValue value) => Calls.Add("remove");

        /// <summary>
        /// A bool prints with a capital letter, hence the expected "control True".
        /// </summary>
        private void OnControl(SceneObject controller, bool control) => Calls.Add("control " + control);
    }
}
