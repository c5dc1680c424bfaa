/*
 * Drives a world system's achievement from its check to the end of its sequence.
 * CheckWorldAchievement sets worldAchievement and spawnAchievementPending; the game is then paused
 * and input blocked while stars fly along the spline, the sun appears and the plants spread out
 * from it, after which the game is saved and given back. BuildSystem supplies the scene data, and
 * ModifierProbe writes the state around each camera modifier change into _calls, which is how the
 * tests see the order of steps within one frame. The step counts follow a frame of 0.02 s, so 110
 * steps are 2.2 s.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>A world system's achievement: the check's gates, the sequence's order and timing, an early end, and the restored state.</summary>
public sealed class WorldAchievementTests : IDisposable
{
    /// <summary>
    /// Three different colours, so that a value written to the wrong shader property shows up.
    /// </summary>
    private static readonly Color Top = new(0.2f, 0.6f, 0.8f, 1f), Horizon = new(0.7f, 0.6f, 0.9f, 1f), Bottom = new(0.2f, 0.2f, 0.4f, 1f);

    private GameFixture _game;
    /// <summary>
    /// Created before the constructor calls Start, which hands it to the probe. A second game
    /// started by the same test writes into this list too.
    /// </summary>
    private readonly List<string> _calls = new();

    public WorldAchievementTests() => _game = Start();

    public void Dispose() => _game.Dispose();

    private GameFixture Start(string? dataDir = null)
    {
        var game = GameFixture.Start(managers =>
        {
            var lighting = new SceneObject("LightingManager");
            lighting.Transform.SetParent(managers.Transform);
            lighting.AddComponent<LightingManager>();
            var probe = new SceneObject("CameraProbe");
            probe.Transform.SetParent(managers.Transform);
            probe.AddComponent<ModifierProbe>().Calls = _calls;
            var ui = managers.FindInChildren<UIManager>()!;
            var block = new SceneObject("BlockInput");
            block.Transform.SetParent(ui.Transform);
            // The panel starts switched off, so an active state seen later comes from the
            // sequence.
            block.SetActive(false);
            ui.blockInputPanel = block.AddComponent<UIPanel>();
        }, dataDir, new GameFixture.Level("Home", BuildSystem));
        var icons = Enumerable.Range(0, 3).Select(i => UiRect.Create("Icon" + i, null, Vector2.One)).ToArray();
        UIManager.Instance!.stars = icons;
        return game;
    }

    private static void BuildSystem(SceneObject root, SceneController controller)
    {
        var o = new SceneObject("WorldController");
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        var world = o.AddComponent<WorldController>();
        var spline = new SceneObject("Spline").AddComponent<Spline>();
        spline.Transform.SetParent(o.Transform, worldPositionStays: false);
        // The path runs from (0, 10) to (10, 0), and its last node lies where the sun is placed
        // below.
        foreach (var p in new[] { new Vector3(0f, 10f, 0f), new Vector3(5f, 5f, 0f), new Vector3(10f, 0f, 0f) })
        {
            var node = new SceneObject("Node");
            node.Transform.SetParent(spline.Transform, worldPositionStays: false);
            node.Transform.LocalPosition = p;
            spline.nodes.Add(node.Transform);
        }
        world.spline = spline;
        var star = new SceneObject("FlyingStar");
        star.Transform.SetParent(o.Transform, worldPositionStays: false);
        star.SetActive(false);
        world.starTemplate = star;

        var sun = new SceneObject("Sun");
        sun.Transform.SetParent(o.Transform, worldPositionStays: false);
        sun.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var light = new SceneObject("SunLight");
        light.Transform.SetParent(sun.Transform, worldPositionStays: false);
        // The light sits on the sun's first child; the tests reach it through GetChild(0).
        light.AddComponent<Light>();
        sun.AddComponent<AnimateSpawn>();
        sun.SetActive(false);
        world.sun = sun.Transform;

        // The plants stand 0 and 50 units from the sun at x = 10. The second shows 2.5 s after the
        // first, which is a spread of 20 units a second.
        world.plants = new[] { 10f, 60f }.Select(x =>
        {
            var plant = new SceneObject("Plant");
            plant.Transform.SetParent(o.Transform, worldPositionStays: false);
            plant.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // A scale other than one lets the restore test tell the authored size from a scale-in
            // that has not finished.
            plant.Transform.LocalScale = Vector3.One * 2f;
            var spawn = plant.AddComponent<AnimateSpawn>();
            plant.SetActive(false);
            return spawn;
        }).ToArray();
        var disc = new SceneObject("Disc");
        disc.Transform.SetParent(o.Transform, worldPositionStays: false);
        world.backgroundDisc = disc.AddComponent<AnimateSpawn>();
        disc.SetActive(false);
        world.backgroundTopColor = Top;
        world.backgroundHorizonColor = Horizon;
        world.backgroundBottomColor = Bottom;
        // The fixed id lets a second game find this controller's saved state.
        controller.savedObjects = new[] { GameFixture.Id(o, "00000000-0000-0000-0000-0000000000b1", 0) };
    }

    /// <summary>
    /// Inactive objects are included because the probe also asks for the controller while it is
    /// being switched off.
    /// </summary>
    private static WorldController Controller => GameFixture.ControllerOf("Home").FindInChildren<WorldController>(includeInactive: true)!;
    private static WorldSystem Home => UniverseManager.Instance!.GetCurrentWorldSystem()!;
    private PlayerHealth Health => _game.Player.Get<PlayerHealth>()!;

    /// <summary>
    /// The check looks at both the count and the icons, so both are set here; the gate cases then
    /// undo one of them.
    /// </summary>
    private void ThreeStars()
    {
        Home.stars = 3;
        foreach (var icon in UIManager.Instance!.stars) icon.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Each case starts from three stars with their icons shown and changes one thing. Health 2
    /// passes and health 1 does not, which puts the limit between them. The first value of a case
    /// only names it in the failure message.
    /// </summary>
    public static IEnumerable<object[]> Gates() => new[]
    {
        new object[] { "three stars, health 2", (Action<GameFixture>)(g => g.Player.Get<PlayerHealth>()!.health = 2), true },
        new object[] { "health 1", (Action<GameFixture>)(g => g.Player.Get<PlayerHealth>()!.health = 1), false },
        new object[] { "a pause", (Action<GameFixture>)(g => g.Gm.PauseGame(true)), false },
        new object[] { "the third icon still hidden", (Action<GameFixture>)(_ => UIManager.Instance!.stars[2].SceneObject.SetActive(false)), false },
        new object[] { "two stars", (Action<GameFixture>)(_ => Home.stars = 2), false },
        new object[] { "a load in progress", (Action<GameFixture>)(g => g.Gm.loadRoutineNode = new RoutineNode(null)), false },
        new object[] { "another level loaded", (Action<GameFixture>)(g => g.Gm.loadedLevel = 7), false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_check_starts_the_sequence_only_when_nothing_holds_it_back(string situation, Action<GameFixture> arrange, bool starts)
    {
        ThreeStars();
        arrange(_game);
        // Called directly, so the case does not depend on the timed first check.
        Controller.CheckWorldAchievement();
        Assert.True(starts == Controller.worldAchievement, situation);
        // Pending goes with the achievement: a check that is held back leaves both unset.
        Assert.Equal(starts, Controller.spawnAchievementPending);
    }

    [Fact]
    public void The_sequence_pauses_flies_the_stars_raises_the_sun_spreads_the_plants_and_gives_the_game_back_in_order()
    {
        ThreeStars();
        var c = Controller;
        // The first check runs 2 s after creation.
        _game.Step(110);
        // 110 steps are 2.2 s, just past the check at 2 s and well before the flight 1 s later.
        Assert.True(c.spawnAchievementPending);
        // At the start: achieved, paused, blocked, then pending.
        Assert.Equal(new[] { "add achieved=True pending=False pause=1 blocked=True" }, _calls);

        // The flight starts 1 s later from under the middle icon and takes about 5.75 s.
        _game.Step(51);
        // 51 more steps reach about 3.2 s, shortly after the flight began at 3 s, so the sun must
        // still be hidden.
        Assert.NotNull(c.stars);
        Assert.Contains(c.stars!, s => s.SceneObject.ActiveSelf);
        Assert.False(c.sun!.SceneObject.ActiveSelf);
        _game.Step(300);
        // 300 more steps reach about 9.2 s. The flight ends near 3 + 5.75 = 8.75 s, so the sunrise
        // is about half a second old.
        Assert.True(c.sun.SceneObject.ActiveSelf);
        Assert.True(c.backgroundDisc!.SceneObject.ActiveSelf);
        Assert.Equal(Top, Shader.GetGlobalColor(WorldController.BackgroundTopProperty));
        Assert.Equal(Bottom, Shader.GetGlobalColor(WorldController.BackgroundBottomProperty));
        Assert.Same(c.sun.GetChild(0).SceneObject.Get<Light>(), LightingManager.Instance!.pointSunLight);
        // A running timer means the light is still fading in; the restored achievement must show
        // it stopped.
        Assert.True(LightingManager.Instance.sunLightTimer.running);
        // The plant at the sun shows at once, the one 50 units away 2.5 s later.
        Assert.True(c.plants[0].SceneObject.ActiveSelf);
        Assert.False(c.plants[1].SceneObject.ActiveSelf);
        Assert.True(c.spawnAchievementPending);

        // 2 s after the sunrise: saved to disk, resumed, camera released, input given back, in that order.
        _game.Step(110);
        // At about 11.4 s the sequence is past 8.75 + 2 = 10.75 s, when the game is given back.
        Assert.False(c.spawnAchievementPending);
        // The entry is written as the camera modifier is removed. A pause count of 0 and
        // saved=True show that saving and resuming came first; blocked=True and pending=True show
        // that input and the flag follow.
        Assert.Equal("remove achieved=True pending=True pause=0 blocked=True saved=True", _calls[1]);
        Assert.Equal(UIPanel.UIState.Inactive, UIManager.Instance!.blockInputPanel!.State);
        Assert.True(Home.sun);
        Assert.All(c.stars!, s => Assert.False(s.SceneObject.ActiveSelf));
        // The far plant is due at about 8.75 + 2.5 = 11.25 s, so its spread goes on after the game
        // has resumed. The extra 1.2 s leave room for it.
        _game.Step(60);
        Assert.True(c.plants[1].SceneObject.ActiveSelf);
        // One add and one remove: the modifier is not released a second time.
        Assert.Equal(2, _calls.Count);
        Assert.Equal(0, _game.Gm.pauseRefCount);
    }

    [Fact]
    public void With_the_sun_already_out_the_arrival_finishes_and_the_sun_flag_stays_unset()
    {
        ThreeStars();
        var c = Controller;
        c.sun!.SceneObject.SetActive(true);
        // Starts the sequence directly, without the check's conditions and its first 2 s.
        c.SpawnWorldAchievement();
        // 360 steps are 7.2 s. The arrival comes at about 1 + 5.75 = 6.75 s, and the 2 s wait
        // after a sunrise would last until 8.75 s, so the sequence must have ended on arrival.
        _game.Step(360);
        Assert.False(c.spawnAchievementPending);
        Assert.Equal(0, _game.Gm.pauseRefCount);
        // The flag, the light and the plants belong to the sunrise, which is skipped when the sun
        // is already active.
        Assert.False(Home.sun);
        Assert.Null(LightingManager.Instance!.pointSunLight);
        Assert.False(c.plants[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Disabling_the_controller_mid_flight_gives_the_game_back_once()
    {
        ThreeStars();
        var c = Controller;
        c.SpawnWorldAchievement();
        // 150 steps are 3 s, which lies inside the flight from 1 s to about 6.75 s.
        _game.Step(150);
        // Switching the object off ends the sequence within this call; the checks below run
        // without another step.
        c.SceneObject.SetActive(false);
        Assert.False(c.spawnAchievementPending);
        Assert.Equal(0, _game.Gm.pauseRefCount);
        Assert.Equal(UIPanel.UIState.Inactive, UIManager.Instance!.blockInputPanel!.State);
        Assert.Equal(2, _calls.Count);
        c.SceneObject.SetActive(true);
        // 500 steps are 10 s, longer than a whole sequence, so one that resumed or started again
        // would leave more entries or a pause behind.
        _game.Step(500);
        Assert.Equal(2, _calls.Count);
        Assert.Equal(0, _game.Gm.pauseRefCount);
        // The routines ended with the object: nothing more was shown.
        Assert.False(c.sun!.SceneObject.ActiveSelf);
        Assert.False(Home.sun);
    }

    [Fact]
    public void A_saved_achievement_shows_the_sun_the_sky_and_the_plants_at_once_without_fade_or_scale_in()
    {
        ThreeStars();
        // Only the flag is set, and no sequence runs in this game, so what the next game shows
        // must come from the saved flag.
        Controller.worldAchievement = true;
        _game.Gm.SaveGame(true);
        string dir = _game.DataDir;
        // _game is about to hold the second game, which Dispose ends; the first is kept here and
        // disposed at the end of the test.
        var old = _game;
        _game = Start(dir);
        var c = Controller;
        Assert.True(c.sun!.SceneObject.ActiveSelf);
        Assert.True(c.backgroundDisc!.SceneObject.ActiveSelf);
        // No step has run since the start, so even the plant 50 units away appears without its
        // delay.
        Assert.All(c.plants, p => Assert.True(p.SceneObject.ActiveSelf));
        Approx.Equal(Vector3.One * 2f, c.plants[1].Transform.LocalScale);
        Assert.Equal(Horizon, Shader.GetGlobalColor(WorldController.BackgroundHorizonProperty));
        var lighting = LightingManager.Instance!;
        Assert.Same(c.sun.GetChild(0).SceneObject.Get<Light>(), lighting.pointSunLight);
        Assert.False(lighting.sunLightTimer.running);
        // 200 steps are 4 s, past the time of a first check; a restored achievement must leave no
        // timed call behind.
        _game.Step(200);
        Assert.False(c.spawnAchievementPending);
        Assert.False(c.HasTimedCall());
        // Both games share this list, so neither of them touched the camera modifier.
        Assert.Empty(_calls);
        old.Dispose();
    }

    [Fact]
    public void A_controller_without_its_scene_data_logs_once_and_never_starts()
    {
        var o = new SceneObject("Broken");
        // Switched off before the component is added, so that it first becomes active inside the
        // log capture.
        o.SetActive(false);
        o.AddComponent<WorldController>();
        using (var log = Engine.Diagnostics.Log.Capture())
        {
            o.SetActive(true);
            // The three missing parts are reported together in one message, not one error each.
            Assert.Equal(1, log.Count(Engine.Diagnostics.LogLevel.Error));
            Assert.True(log.Has(Engine.Diagnostics.LogLevel.Error, "WorldController 'Broken': missing a spline with a first node, a star template, a sun; the system's achievement will not start."));
        }
        ThreeStars();
        // The stars are complete and 4 s pass, so only the missing scene data keeps this
        // controller from starting.
        _game.Step(200);
        Assert.False(o.Get<WorldController>()!.worldAchievement);
    }

    /// <summary>Notes each camera modifier change with the state around it.</summary>
    public sealed class ModifierProbe : Behaviour
    {
        /// <summary>
        /// The fixture replaces this list with the one of the test, so that entries outlive the
        /// probe's own game.
        /// </summary>
        public List<string> Calls = new();

        protected internal override void OnEnabled()
        {
            Messenger.AddListener<CameraModifierValue>(SceneObject, "AddCameraModifier", OnAdd);
            Messenger.AddListener<CameraModifierValue>(SceneObject, "RemoveCameraModifier", OnRemove);
        }

        protected internal override void OnDisabled()
        {
            Messenger.RemoveListener<CameraModifierValue>(SceneObject, "AddCameraModifier", OnAdd);
            Messenger.RemoveListener<CameraModifierValue>(SceneObject, "RemoveCameraModifier", OnRemove);
        }

        /// <summary>
        /// The modifier's value is not recorded; what counts is the state at the moment the message
        /// arrives.
        /// </summary>
        private void OnAdd(CameraModifierValue value) => Calls.Add("add " + State());

        /// <summary>
        /// Looking for the file at this moment shows whether the save had been written before the
        /// camera was released.
        /// </summary>
        private void OnRemove(CameraModifierValue value) =>
            Calls.Add("remove " + State() + " saved=" + File.Exists(Path.Combine(Engine.Platform.App.PersistentDataPath, "save_games", "Home.sav")));

        private static string State()
        {
            var c = Controller;
            // Booleans print as True and False, which is why the expected entries are spelled that
            // way.
            return $"achieved={c.worldAchievement} pending={c.spawnAchievementPending} pause={GameManager.Instance!.pauseRefCount} blocked={UIManager.Instance!.blockInputPanel!.State == UIPanel.UIState.Active}";
        }
    }
}
