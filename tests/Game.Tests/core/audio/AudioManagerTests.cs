/*
 * Checks how the audio manager looks up, picks, caps, fades and collects sounds, using generated
 * tones and a recording device. Most tests call Manager, which creates the host, adds the audio
 * system and loads a bank named "Test" with the events that the test describes. They then play
 * events and run frames of 0.02 s, so clip lengths and frame counts together decide what has
 * finished. Name composition and weighted choice are static and are tested without a host.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Core;

public class AudioManagerTests
{
    private const double Frame = 0.02;

    /// <summary>
    /// Both fields are null until Manager runs, so a test has to call it before running frames or
    /// reading the device.
    /// </summary>
    private EngineHost _host = null!;
    private RecordingAudioDevice _device = null!;

    /// <summary>A manager with the bank "Test" holding one event per (name, seconds, setup).</summary>
    private AudioManager Manager(params (string Name, float Seconds, Action<AudioEvent>? Setup)[] events)
    {
        _host = EngineHost.Create();
        _device = new RecordingAudioDevice();
        _host.AddSystem(new AudioSystem(_device));
        Resources.Register("Test", () =>
        {
            var bank = DataAsset.Create<AudioEventBank>();
            foreach (var (name, seconds, setup) in events)
            {
                // The clip is a real tone of the given length, and that length decides when a
                // sound that does not loop ends.
                var ev = new AudioEvent { EventName = name, AudioClip = Synth.ToClip(name, Synth.Tone(Waveform.Sine, 440f, seconds), register: false) };
                // Runs after the clip is assigned, so a setup can also take it away, as the
                // "SILENT" event does.
                setup?.Invoke(ev);
                bank.AudioEvents.Add(ev);
            }
            return bank;
        });
        var manager = new SceneObject("Audio").AddComponent<AudioManager>();
        manager.LoadEventBank("Test");
        return manager;
    }

    /// <summary>
    /// Has no clip, so it serves only for the choice by weight and not for playing.
    /// </summary>
    private static AudioEvent E(string name, float weight) => new() { EventName = name, RandomWeight = weight };

    /// <summary>
    /// The full name is tried first, then what follows each separator in turn: "A:B:C", "B:C", "C".
    /// The longest defined name therefore wins. "COLLECT:" leaves nothing after its separator and
    /// finds no event unless that exact name is defined, and case has to match.
    /// </summary>
    [Theory]
    [InlineData("STAR:COLLECT", new[] { "COLLECT" }, "COLLECT")]
    [InlineData("STAR:COLLECT", new[] { "COLLECT", "STAR:COLLECT" }, "STAR:COLLECT")]
    [InlineData("A:B:C", new[] { "C" }, "C")]
    [InlineData("A:B:C", new[] { "B:C", "C" }, "B:C")]
    [InlineData("COLLECT:", new[] { "COLLECT" }, null)]
    [InlineData("COLLECT:", new[] { "COLLECT:" }, "COLLECT:")]
    [InlineData(":COLLECT", new[] { "COLLECT" }, "COLLECT")]
    [InlineData("collect", new[] { "COLLECT" }, null)]
    public void Lookups_fall_back_to_the_part_after_the_first_separator(string asked, string[] defined, string? found)
    {
        var m = Manager(defined.Select(d => (d, 0.1f, (Action<AudioEvent>?)null)).ToArray());
        Assert.Equal(found, m.GetSoundForEvent(asked)?.EventName);
    }

    [Fact]
    public void Composed_names_are_upper_cased_and_skip_empty_texts_and_other_values()
    {
        Assert.Equal("STAR:COLLECT", AudioManager.MakeEvent("star", "collect"));
        // The number, the empty text and the null leave no doubled separators behind.
        Assert.Equal("SLUG:ATTACK", AudioManager.MakeEvent("Slug", 3, "", null, "attack"));
        Assert.Equal("JUMP", AudioManager.MakeEvent("jump", ""));
    }

    /// <summary>
    /// The running sums are 3, 4 and 4, and the first sum above the draw wins: 2.99 is below 3 and
    /// gives "a", while 3 is not and moves on to "b". "c" has weight 0 and must not be chosen, even
    /// at the very end.
    /// </summary>
    [Theory]
    [InlineData(0f, "a")]
    [InlineData(2.99f, "a")]
    [InlineData(3f, "b")]
    [InlineData(3.99f, "b")]
    [InlineData(4f, "b")] // a draw equal to the sum takes the last event of positive weight
    public void Weighted_choice_walks_the_running_sum(float draw, string expected)
    {
        var list = new List<AudioEvent> { E("a", 3f), E("b", 1f), E("c", 0f) };
        Assert.Equal(expected, AudioManager.GetRandomEvent(list, draw)!.EventName);
    }

    [Fact]
    public void Weights_three_to_one_split_about_three_to_one_and_zero_weights_play_nothing()
    {
        // The fixed seed makes the draws repeatable. The expected share is 3/4, and the allowed
        // 0.03 either side is over four standard deviations for 4000 draws.
        Engine.Randomness.Rng.InitState(7);
        var list = new List<AudioEvent> { E("a", 3f), E("b", 1f) };
        int a = Enumerable.Range(0, 4000).Count(_ => AudioManager.GetRandomEvent(list)!.EventName == "a");
        Assert.InRange(a / 4000f, 0.72f, 0.78f);
        Assert.Null(AudioManager.GetRandomEvent(new List<AudioEvent> { E("a", 0f), E("b", 0f) }));
    }

    [Fact]
    public void A_capped_event_refuses_plays_until_the_upkeep_after_it_finished()
    {
        var m = Manager(("ALARM", 0.1f, ev => ev.Limit = 1));
        var first = m.Play("ALARM", null);
        Assert.NotNull(first);
        // At the limit the new play is refused with null; the sound already playing is not cut off
        // to make room.
        Assert.Null(m.Play("ALARM", null));
        _host.RunFrames(6, Frame); // 0.12 s: the sound has ended; the upkeep of a later frame collects it
        _host.RunFrames(1, Frame);
        var ev = m.GetSoundForEvent("ALARM")!;
        Assert.Equal(0, ev.IntstanceCount);
        Assert.False(first!.IsAlive);
        Assert.NotNull(m.Play("ALARM", null));
    }

    [Fact]
    public void The_list_of_emitters_holds_the_playing_ones_in_play_order_through_plays_and_collections()
    {
        // A tick lasts 0.05 s and is over within the five frames (0.1 s) of a round, while the 5 s
        // hum outlasts all three rounds and has to keep its place at the front.
        var m = Manager(("TICK", 0.05f, null), ("HUM", 5f, null));
        var hum = m.Play("HUM", null)!;
        for (int round = 0; round < 3; round++)
        {
            var ticks = new[] { m.Play("TICK", null)!, m.Play("TICK", null)! };
            Assert.Equal(new[] { hum, ticks[0], ticks[1] }, m.ActiveEmitters);
            _host.RunFrames(5, Frame); // the ticks end and are collected, the hum plays on
            Assert.Equal(new[] { hum }, m.ActiveEmitters);
            Assert.All(ticks, t => Assert.False(t.IsAlive));
        }
        var late = m.Play("TICK", null)!;
        Assert.Equal(new[] { hum, late }, m.ActiveEmitters);
    }

    [Fact]
    public void A_manager_built_again_over_the_same_bank_is_not_capped_by_the_plays_of_the_old_one()
    {
        var m = Manager(("LANDER", 5f, ev => ev.Limit = 1));
        // Still playing when its manager is destroyed, so a count carried over would already be at
        // the limit of 1 and the last Play would return null.
        Assert.NotNull(m.Play("LANDER", null));
        EngineObject.Destroy(m.SceneObject); // as a reset does with the bootstrap scene
        _host.RunFrames(1, Frame);

        var again = new SceneObject("Audio").AddComponent<AudioManager>();
        again.LoadEventBank("Test");
        Assert.NotNull(again.Play("LANDER", null));
    }

    /// <summary>
    /// The clip lasts 0.1 s and its source goes after 0.04 s, in the middle of a pass. Only the
    /// third case has to be finished one frame later; the ten further frames reach 0.26 s, well
    /// past the end of that pass.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]   // the loop ends after its current pass
    [InlineData(true, false, false)]   // keeps looping
    [InlineData(false, true, true)]    // stops at once
    public void A_looping_sound_reacts_when_its_source_goes(bool keepLooping, bool stopWhenGone, bool ends)
    {
        var m = Manager(("ENGINE", 0.1f, ev =>
        {
            ev.Loop = true;
            ev.KeepLoopingWhenSourceDies = keepLooping;
            ev.StopWhenSourceDies = stopWhenGone;
        }));
        var source = new SceneObject("lander");
        var emitter = m.Play("ENGINE", source)!;
        _host.RunFrames(2, Frame);
        Engine.Objects.EngineObject.Destroy(source);
        _host.RunFrames(1, Frame);
        if (stopWhenGone) Assert.True(emitter.Finished);
        _host.RunFrames(10, Frame);
        // An ended emitter may already have been collected, so either being destroyed or being
        // finished counts as ended.
        Assert.Equal(ends, !emitter.IsAlive || emitter.Finished);
    }

    [Fact]
    public void Stopping_twice_while_fading_runs_one_fade_that_restores_the_volume()
    {
        var m = Manager(("MUSIC", 5f, ev =>
        {
            ev.FadeOutTime = 0.5f;
            ev.Volume = 0.8f;
        }));
        var emitter = m.Play("MUSIC", null)!;
        var source = emitter.Source!;
        _host.RunFrames(1, Frame);
        m.Stop(emitter);
        _host.RunFrames(10, Frame); // halfway
        m.Stop(emitter);
        Assert.InRange(source.Volume, 0.3f, 0.5f);
        // 0.4 s into the 0.5 s fade, counted from the first stop, so the source must still be
        // playing.
        _host.RunFrames(10, Frame);
        Assert.True(source.IsPlaying, "a second stop does not restart or cut the fade");
        // 27 frames since the first stop make 0.54 s, past the fade. Had the second stop started
        // it anew, it would run until frame 35 and the emitter would not be finished yet.
        _host.RunFrames(7, Frame);
        Assert.True(emitter.Finished);
        // The volume returns to the event's 0.8 once the fade is over, so the source is not left
        // silent for later use.
        Assert.Equal(0.8f, source.Volume, 5);
    }

    [Fact]
    public void Jingle_notes_climb_within_five_seconds_and_start_over_after_a_longer_gap()
    {
        var m = Manager(AudioManager.JingleNotes.Select(n => (n, 0.05f, (Action<AudioEvent>?)null)).ToArray());
        var played = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            played.Add(m.PlayJingle(null)!.AudioEvent!.EventName);
            // The 4 s gap stays under the limit of five, so the notes climb through all eight and
            // then wrap round to "DO".
            _host.RunFrames(200, Frame); // 4 s
        }
        Assert.Equal(new[] { "DO", "RE", "MI", "FA", "SOL", "LA", "SI", "DO2", "DO", "RE" }, played);
        _host.RunFrames(100, Frame); // 6 s since the last
        // The last note played was "RE", so without the reset this would be "MI".
        Assert.Equal("DO", m.PlayJingle(null)!.AudioEvent!.EventName);
    }

    [Fact]
    public void A_missing_event_plays_nothing_and_is_logged_when_asked()
    {
        var m = Manager(("JUMP", 0.1f, null), ("SILENT", 0.1f, ev => ev.AudioClip = null));
        m.LogMissingEvents = true;
        using var log = Log.Capture();
        var source = new SceneObject("slug");
        Assert.Null(m.Play("SLUG:ATTACK", source));
        Assert.Null(m.Play("SILENT", source));
        Assert.Null(m.Play("", source));
        Assert.True(log.Has(LogLevel.Info, "$$$$Missing sound event 'SLUG:ATTACK' (source = 'slug')"));
        Assert.True(log.Has(LogLevel.Info, "$$$$Missing sound event 'SILENT' (source = 'slug')"));
        // Two entries for three plays: an event without a clip is reported as missing just like an
        // unknown name, but an empty name is passed over in silence.
        Assert.Equal(2, log.Count(LogLevel.Info));
    }

    [Fact]
    public void Banks_are_counted_and_their_events_leave_with_the_last_unmount()
    {
        var m = Manager(("JUMP", 0.1f, null));
        using var log = Log.Capture();
        // Manager has already loaded the bank once, so this makes two mounts and the first unload
        // must leave the events in place.
        m.LoadEventBank("Test");
        m.UnloadEventBank("Test");
        Assert.NotNull(m.GetSoundForEvent("JUMP"));
        m.UnloadEventBank("Test");
        Assert.Null(m.GetSoundForEvent("JUMP"));
        Assert.Empty(m.AudioEvents);
        // One unload more than there were loads; it must pass without an exception.
        m.UnloadEventBank("Test");
        m.LoadEventBank("Nowhere");
        m.LoadEventBank("Nowhere");
        Assert.Equal(1, log.TextsAt(LogLevel.Info).Count(t => t == "Failed to load audio bank Nowhere"));
        // A failed load still counts as a mount, though the failure is logged only the first time.
        Assert.Equal(2, m.BankReferenceCounts["Nowhere"]);
    }

    [Fact]
    public void The_manager_starts_the_main_music_and_another_music_replaces_it()
    {
        var m = Manager(("MAIN", 2f, ev => ev.Loop = true), ("BOSS", 2f, null));
        // No test code asks for "MAIN"; the manager starts it by itself within the first frame.
        _host.RunFrames(1, Frame);
        Assert.Equal("MAIN", m.CurrentMusicEvent);
        var main = m.MusicEmitter!;
        m.PlayMusic("BOSS");
        Assert.True(main.Finished);
        Assert.Equal("BOSS", m.MusicEmitter!.AudioEvent!.EventName);
        Assert.Contains(_device.Played, p => p.Clip == "BOSS");
    }

    [Fact]
    public void Mixer_switches_set_the_volume_parameters()
    {
        // No events are needed, so the bank is empty. Setting the two switches to opposite states
        // shows that each writes only its own parameter: -80 for off, 0 for on.
        var m = Manager();
        m.ToggleMusic(false);
        m.ToggleSFX(true);
        Audio.Mixer.GetFloat("musicVol", out float music);
        Audio.Mixer.GetFloat("sfxVol", out float sfx);
        Assert.Equal((-80f, 0f), (music, sfx));
    }
}
