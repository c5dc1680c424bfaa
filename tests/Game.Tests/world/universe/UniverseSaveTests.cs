/*
 * Checks the universe's saved state against the real save format, at three levels. Some tests pass
 * a hand-built record straight to Deserialize, others inspect what Serialize or a detection leaves
 * behind, and one saves, disposes the game and starts it again. The tests work through the static
 * UniverseManager.Instance, which is there only once Start has run, so each test calls Start
 * first. The saves go to a temporary directory that belongs to the test instance, and Dispose
 * removes it.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.World.UniverseFixture;

namespace Orbitkin.Game.Tests.World;

/// <summary>The universe's records in the real save format: the spawn pair, the stars and the detection, and what a restart brings back.</summary>
public sealed class UniverseSaveTests : IDisposable
{
    /// <summary>
    /// The tests address this map by index: (0, 1) is Reef and (1, 1) is Spires. Detection starts
    /// from constellation 0 and needs both a next constellation to detect and one beyond it that
    /// must stay undetected, hence three entries.
    /// </summary>
    private static readonly Const[] Map =
    {
        new(0f, 0f, true, new Sys("Home", 0f, 0f), new Sys("Reef", 20f, 0f)),
        new(60f, 10f, false, new Sys("Forge", 0f, 0f), new Sys("Spires", 15f, 14f)),
        new(90f, 0f, false, new Sys("Far", 0f, 0f)),
    };

    /// <summary>
    /// Both games of the restart test are started on this directory, which is how the second finds
    /// what the first one saved.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("orbitkin-universe").FullName;
    private GameFixture? _game;

    /// <summary>
    /// The game goes before the directory it saves into. IsAuthoring is static and one test sets
    /// it, so it is put back here or it would carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        _game?.Dispose();
        App.IsAuthoring = false;
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Adds an inactive NewMap object under the UI manager, so that a test can tell from ActiveSelf
    /// whether a detection showed it. The game is also kept in the field for Dispose.
    /// </summary>
    private GameFixture Start() => _game = UniverseFixture.Start(Map, managers =>
    {
        var ui = managers.FindInChildren<UIManager>()!;
        var newMap = new SceneObject("NewMap");
        newMap.Transform.SetParent(ui.Transform);
        newMap.SetActive(false);
        ui.newMap = newMap;
    }, _data);

    private static UniverseManager Universe => UniverseManager.Instance!;

    /// <summary>
    /// A null record gives an empty list, which is how the tests express that nothing was stored.
    /// </summary>
    private static List<byte[]> Record<T>(T? record) where T : class
    {
        var data = new List<byte[]>();
        if (record != null) SaveManager.SerializeIntoArray(record, data);
        return data;
    }

    public static TheoryData<int[]?, bool, bool, bool, int[], bool[], bool> RestoreCases => new()
    {
        // stored stars, has record, stored detected, authoring (the scene marks it detected) -> stars, suns, detected
        { new[] { 2, 3 }, true, true, false, new[] { 2, 3 }, new[] { true, true }, true },
        // Extra values are ignored; a sun already out stays out.
        { new[] { 0, 3, 2 }, true, false, false, new[] { 0, 3 }, new[] { true, true }, false },
        // A shorter list leaves the rest as it was.
        { new[] { 3 }, true, false, false, new[] { 3, 1 }, new[] { true, false }, false },
        // No star list: the flag is read, the stars and suns are cleared.
        { null, true, true, false, new[] { 0, 0 }, new[] { false, false }, true },
        // No record at all: cleared, the detection left as the scene has it.
        { null, false, false, false, new[] { 0, 0 }, new[] { false, false }, true },
        // While authoring a flag set in the scene stays set.
        { new[] { 1, 1 }, true, false, true, new[] { 1, 1 }, new[] { true, false }, true },
    };

    [Theory]
    [MemberData(nameof(RestoreCases))]
    public void A_constellation_record_restores_stars_suns_and_detection(int[]? stars, bool hasRecord, bool detected, bool authoring, int[] expectStars, bool[] expectSuns, bool expectDetected)
    {
        Start();
        var constellation = Universe.constellations[0];
        // Sets a known state, detected with stars (1, 1) and suns (true, false), so that each
        // expectation shows what the record changed and what it left alone. With the stored list
        // {3}, system 0 goes to 3 while system 1 keeps its 1 star and its sun stays in.
        constellation.detected = true;
        constellation.worldSystems[0].stars = 1;
        constellation.worldSystems[0].sun = true;
        constellation.worldSystems[1].stars = 1;
        App.IsAuthoring = authoring;
        var data = Record(hasRecord ? new Constellation.SerializeStorage { stars = stars, detected = detected } : null);
        int index = 0;
        constellation.Deserialize(data, ref index);
        Assert.Equal(expectStars, constellation.worldSystems.Select(s => s.stars));
        Assert.Equal(expectSuns, constellation.worldSystems.Select(s => s.sun));
        Assert.Equal(expectDetected, constellation.detected);
    }

    [Fact]
    public void The_constellation_the_player_is_in_is_saved_as_detected()
    {
        Start();
        // Nothing in this test marks constellation 1 as detected; being the current one is enough.
        // Serialize sets the flag on the live object as well as in the record, so both are
        // asserted.
        Universe.currentConstellationId = 1;
        var constellation = Universe.constellations[1];
        constellation.worldSystems[1].stars = 2;
        var data = new List<byte[]>();
        constellation.Serialize(data);
        Assert.True(constellation.detected);
        int index = 0;
        var stored = SaveManager.DeserializeFromArray<Constellation.SerializeStorage>(data, ref index)!;
        Assert.Equal(new[] { 0, 2 }, stored.stars);
        Assert.True(stored.detected);
    }

    /// <summary>
    /// The map has three constellations with two, two and one systems. So 5 is past the last
    /// constellation, (0, 2) is past the last system of the first, and a -1 in either place is
    /// refused too. Only (1, 1) names a system and is kept without a warning.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, false)]
    [InlineData(5, 0, 0, 0, true)]
    [InlineData(0, 2, 0, 0, true)]
    [InlineData(-1, 0, 0, 0, true)]
    [InlineData(2, -1, 0, 0, true)]
    public void A_restored_spawn_pair_that_names_no_system_falls_back_to_the_first(int c, int s, int expectC, int expectS, bool warns)
    {
        Start();
        // Capturing has to begin before Deserialize, because the warning is logged during that
        // call.
        using var log = Log.Capture();
        int index = 0;
        Universe.Deserialize(Record(new UniverseManager.SerializeStorage { constellationId = c, worldSystemId = s }), ref index);
        Assert.Equal((expectC, expectS), (Universe.spawnConstellationId, Universe.spawnWorldSystemId));
        Assert.Equal(warns, log.HasContaining(LogLevel.Warning, $"({c}, {s}) is not on the universe map"));
    }

    [Fact]
    public void After_a_restart_the_spawn_system_the_stars_and_the_detection_come_back()
    {
        var game = Start();
        Universe.constellations[0].worldSystems[1].stars = 2;
        Universe.DetectConstellation();
        game.Gm.SaveGame(true);
        // The player steps out in Reef: only the player's record is written, and the spawn goes with it.
        Universe.currentConstellationId = 0;
        Universe.currentWorldSystemId = 1;
        Universe.ResetSpawnWorldSystem();
        game.Dispose();
        // Cleared so that Dispose does not dispose the finished game a second time should the next
        // Start throw.
        _game = null;

        game = Start();
        // The restarted game opens in the stored spawn system, (0, 1), and not in Home where the
        // first game began.
        Assert.Equal("Reef", Scenes.Active.Name);
        Assert.Equal((0, 1), (Universe.ConstellationId, Universe.WorldSystemId));
        Assert.Equal(2, Universe.constellations[0].worldSystems[1].stars);
        Assert.True(Universe.constellations[1].detected);
        Assert.False(Universe.constellations[2].detected);
    }

    [Fact]
    public void Detecting_saves_once_on_a_change_and_not_otherwise()
    {
        var game = Start();
        var saves = SaveManager.Instance!;
        // Remove returns true only if the entry was there and also takes it away, so each call
        // reports whether a save was made since the previous call.
        bool Saved()
        {
            bool was = saves.mSaveData.Remove(SaveManager.PreloadSaveName);
            return was;
        }
        // The result is dropped: this only clears an entry that starting the game may have left,
        // so that the next call speaks for the detection alone.
        Saved();

        Universe.DetectConstellation();
        Assert.True(Universe.constellations[1].detected);
        Assert.False(Universe.constellations[2].detected);
        Assert.True(UIManager.Instance!.newMap!.ActiveSelf);
        Assert.True(Saved());

        // The next one is already detected: nothing.
        UIManager.Instance.newMap.SetActive(false);
        Universe.DetectConstellation();
        Assert.False(Saved());
        Assert.False(UIManager.Instance.newMap.ActiveSelf);

        // From the last constellation there is nothing after it.
        Universe.currentConstellationId = 2;
        Universe.DetectConstellation();
        Assert.False(Saved());

        // Constellation 2 is still undetected here, so the first call has something to change and
        // saves; the second finds all three detected and does not.
        Universe.DetectAllConstellations();
        Assert.All(Universe.constellations, c => Assert.True(c.detected));
        Assert.True(Saved());
        Universe.DetectAllConstellations();
        Assert.False(Saved());
    }

    [Fact]
    public void Spawn_and_target_lookups_follow_their_pairs()
    {
        Start();
        Assert.Equal("Home", Universe.GetSpawnWorldSystem()!.scene);
        Universe.SetTargetWorldSystem(Universe.constellations[1].worldSystems[1]);
        Assert.Equal((1, 1), (Universe.TargetConstellationId, Universe.TargetWorldSystemId));
        Assert.Equal("Spires", Universe.GetWorldSystem("Spires")!.scene);
        Assert.Null(Universe.GetWorldSystem("Nowhere"));
        // The target constellation is still 1, so one index of -1 is enough to make the lookup
        // return null.
        Universe.targetWorldSystemId = -1;
        Assert.Null(Universe.GetTargetWorldSystem());
    }
}
