/*
 * Runs the audio system inside an engine host against a recording device, which keeps the played
 * sounds and, when asked, the mixed output. Tests usually build the host with Make, set up a
 * source, call Play and step time with RunFrame, so playback advances by exact frame lengths and
 * not by a real clock. Output is interleaved stereo, left at even indexes, and expected levels are
 * multiplied by the master gain. The mixer and the listener position are reached through the
 * static Audio class, so the host is made before they are used. The limiter and the rolloff are
 * checked by direct calls.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Tests.Audio;

using Audio = Orbitkin.Engine.Audio.Audio;

public class AudioTests
{
    /// <summary>1/8 s frames: whole and half sample counts at 44.1 kHz, so frame counts are exact.</summary>
    private const double Frame = 0.125;

    /// <summary>
    /// Tests that compare samples must set CaptureOutput on the returned device before running
    /// frames. Some tests ignore the result and need only the audio system in place.
    /// </summary>
    private static (EngineHost Host, RecordingAudioDevice Device) Make()
    {
        var host = EngineHost.Create();
        var device = new RecordingAudioDevice();
        host.AddSystem(new AudioSystem(device));
        return (host, device);
    }

    /// <summary>A constant-level mono clip, so captured output shows the gains directly.</summary>
    private static AudioClip Level(float seconds, float level = 0.5f) =>
        AudioClip.Create("level", Enumerable.Repeat(level, Synth.Samples(seconds)).ToArray(), 1, Synth.SampleRate);

    /// <summary>
    /// Puts the source on a scene object of its own and leaves it stopped, so a test can change
    /// settings before Play.
    /// </summary>
    private static AudioSource Source(AudioClip clip, string name = "speaker")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// Frames until silence are 0.5 s / pitch / 0.125 s: 4 at pitch 1, 2 at pitch 2, 8 at pitch
    /// 0.5. At pitch 0 the position never moves, and a loop has no end, so both expect -1.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 4)]
    [InlineData(2f, false, 2)]
    [InlineData(0.5f, false, 8)]
    [InlineData(0f, false, -1)]
    [InlineData(1f, true, -1)]
    public void Virtual_clock_plays_for_length_over_pitch_of_real_time(float pitch, bool loop, int framesUntilSilent)
    {
        var (host, _) = Make();
        var s = Source(Level(0.5f));
        s.Pitch = pitch;
        s.Loop = loop;
        Clock.TimeScale = 0f; // sound is not slowed by the time scale
        s.Play();

        int frames = 0;
        // The cap of 40 frames is 5 s, well past the longest finite case of 8 frames, and stops
        // the endless cases from hanging the test.
        while (s.IsPlaying && frames < 40)
        {
            host.RunFrame(Frame);
            frames++;
        }
        Assert.Equal(framesUntilSilent, s.IsPlaying ? -1 : frames);
    }

    [Fact]
    public void A_deferred_clip_makes_its_samples_once_when_first_read_and_plays_as_a_made_one()
    {
        var samples = Synth.Tone(Waveform.Sine, 440f, 0.5f, 0.9f);
        int made = 0;
        var shared = new Lazy<float[]>(() =>
        {
            made++;
            // Cleaning works in place on a clone, so the samples given to Create below stay as
            // they were generated.
            var copy = (float[])samples.Clone();
            AudioClip.Clean(copy, copy);
            return copy;
        });
        var deferred = AudioClip.Deferred("deferred", shared, 1, Synth.SampleRate);
        var second = AudioClip.Deferred("second", shared, 1, Synth.SampleRate);
        // Wrapping the Lazy in two clips must not run its factory; only reading samples may.
        Assert.Equal(0, made);

        // Each call builds a new host and device, so the captures start from the same state and
        // can be compared sample for sample.
        float[] Play(AudioClip clip)
        {
            var (host, device) = Make();
            device.CaptureOutput = true;
            Source(clip).Play();
            host.RunFrames(3, Frame);
            return device.Output.ToArray();
        }
        var reference = Play(AudioClip.Create("made", samples, 1, Synth.SampleRate));
        Assert.Equal(reference, Play(deferred));
        Assert.Equal(reference, Play(second));
        // Both clips share one Lazy, which caches its array, so playing the second does not make
        // the samples again.
        Assert.Equal(1, made);
        Assert.Equal(0.5f, second.Length, 3);
    }

    [Fact]
    public void Turning_loop_off_lets_the_current_pass_end()
    {
        var (host, _) = Make();
        var s = Source(Level(0.5f));
        s.Loop = true;
        s.Play();
        host.RunFrames(6, Frame); // 0.75 s: in its second pass
        Assert.True(s.IsPlaying);
        s.Loop = false;
        // This frame reaches 0.875 s and the next 1.0 s, the end of the second 0.5 s pass.
        // Clearing Loop must neither cut the pass short nor allow a third.
        host.RunFrame(Frame);
        Assert.True(s.IsPlaying);
        host.RunFrame(Frame);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Columns are the reason, group, music dB, SFX dB, source volume and expected level before
    /// master gain. A gain is 10^(dB / 20), so -6.0206 dB is 0.5, and the last row is 0.5 (clip) x
    /// 0.5 (group) x 0.5 (volume) = 0.125.
    /// </summary>
    public static TheoryData<string, string?, float, float, float, float> RoutingCases => new()
    {
        { "no group plays through SFX", null, 0f, 0f, 1f, 0.5f },
        { "sfxVol -80 mutes a source with no group", null, 0f, -80f, 1f, 0f },
        { "musicVol -80 mutes music", "Music", -80f, 0f, 1f, 0f },
        { "musicVol leaves SFX alone", null, -80f, 0f, 1f, 0.5f },
        { "-6 dB halves the level", "Music", -6.0206f, 0f, 1f, 0.25f },
        { "group x source volume", "SFX", 0f, -6.0206f, 0.5f, 0.125f },
    };

    [Theory]
    [MemberData(nameof(RoutingCases))]
    public void Mixer_groups_and_their_dB_parameters_scale_the_output(string because, string? group, float musicDb, float sfxDb, float volume, float expected)
    {
        var (host, device) = Make();
        device.CaptureOutput = true;
        Assert.True(Audio.Mixer.SetFloat("musicVol", musicDb));
        Assert.True(Audio.Mixer.SetFloat("sfxVol", sfxDb));
        var s = Source(Level(1f));
        s.OutputGroup = group == null ? null : Audio.Mixer.FindGroup(group);
        s.Volume = volume;
        s.Play();
        host.RunFrame(Frame);

        expected *= AudioSystem.MasterGain;
        // Indexes 100 and 101 are the two channels of one sample frame; the centred source must be
        // equally loud in both.
        Assert.True(MathF.Abs(device.Output[100] - expected) < 1e-3f, $"{because}: left {device.Output[100]}");
        Assert.True(MathF.Abs(device.Output[101] - expected) < 1e-3f, $"{because}: right {device.Output[101]}");
    }

    [Fact]
    public void A_change_of_volume_ramps_sample_by_sample_across_the_next_frames()
    {
        var (host, device) = Make();
        device.CaptureOutput = true;
        var s = Source(Level(2f));
        s.Play();
        host.RunFrame(Frame);
        s.Volume = 0.25f; // as a fade lowers it, once a frame
        host.RunFrame(Frame);
        host.RunFrame(Frame);
        var left = device.Output.Where((_, i) => i % 2 == 0).ToArray();
        // Three equal stretches of output: full level, the ramp down, then the new level held.
        int frame = left.Length / 3;
        float full = 0.5f * AudioSystem.MasterGain, low = full * 0.25f;
        Assert.Equal(full, left[0], 5);
        // A linear ramp moves (full - low) / frame per sample, so the last sample of the ramp may
        // be at most two such steps above the new gain.
        Assert.InRange(left[2 * frame - 1], low, low + 2f * (full - low) / frame); // the second frame ends at the new gain
        Assert.Equal(low, left[^1], 5);
        // No step: each sample moves by about the change over the frame's samples.
        float largest = 0f;
        for (int i = 1; i < left.Length; i++) largest = MathF.Max(largest, MathF.Abs(left[i] - left[i - 1]));
        // An immediate change would jump by the whole full - low in one sample, thousands of times
        // this limit.
        Assert.True(largest < 1.5f * (full - low) / frame, $"a step of {largest}");
    }

    [Fact]
    public void The_limiter_passes_quiet_samples_and_bends_loud_ones_smoothly_below_full_scale()
    {
        Assert.Equal(0.3f, AudioSystem.Limit(0.3f));
        Assert.Equal(-AudioSystem.LimiterKnee, AudioSystem.Limit(-AudioSystem.LimiterKnee));
        Assert.Equal(0f, AudioSystem.Limit(float.NaN));
        // Below the knee output equals input, so the walk starts from 0 with slope 1.
        float last = 0f, lastSlope = 1f;
        for (float x = 0.01f; x < 40f; x += 0.01f)
        {
            float y = AudioSystem.Limit(x), slope = (y - last) / 0.01f;
            Assert.True(y >= last, $"never falls as the mix grows, at {x}");
            Assert.True(y < 1f && AudioSystem.Limit(-x) == -y, $"below full scale and symmetric at {x}");
            // Hard clipping would drop the slope from 1 to 0 within a step or two; a bound of 0.05
            // per step rules that out.
            Assert.True(MathF.Abs(slope - lastSlope) < 0.05f, $"no corner at {x}: slope {lastSlope} -> {slope}");
            (last, lastSlope) = (y, slope);
        }
    }

    [Fact]
    public void Mixer_parameters_read_back_and_unknown_ones_are_refused()
    {
        Make();
        Audio.Mixer.SetFloat("musicVol", -80f);
        Assert.True(Audio.Mixer.GetFloat("musicVol", out float db));
        Assert.Equal(-80f, db);
        // An unknown name makes both calls return false instead of throwing or creating the
        // parameter.
        Assert.False(Audio.Mixer.SetFloat("masterVol", 0f));
        Assert.False(Audio.Mixer.GetFloat("masterVol", out _));
    }

    /// <summary>
    /// Pan only lowers the far channel and never raises the near one: at 0.5 the left is 0.5 x (1 -
    /// 0.5) = 0.25 while the right stays at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(-1f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(0.5f, 0.25f, 0.5f)]
    public void Stereo_pan_moves_each_channel(float pan, float left, float right)
    {
        var (host, device) = Make();
        device.CaptureOutput = true;
        var s = Source(Level(1f));
        s.PanStereo = pan;
        s.Play();
        host.RunFrame(Frame);
        Assert.Equal(left * AudioSystem.MasterGain, device.Output[200], 3);
        Assert.Equal(right * AudioSystem.MasterGain, device.Output[201], 3);
    }

    /// <summary>
    /// With distances 1 to 100, logarithmic is min / distance (1 / 4 = 0.25) but cuts to 0 past the
    /// maximum, and linear at 50.5 is (100 - 50.5) / 99 = 0.5. Custom reads the curve at distance /
    /// max: 25 / 100 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 101f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 50.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 200f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 25f, 0.75f)]
    [InlineData(AudioRolloffMode.Custom, 1000f, 0f)]
    public void Rolloff_follows_its_mode(AudioRolloffMode mode, float distance, float expected)
    {
        Make();
        var s = Source(Level(1f));
        s.RolloffMode = mode;
        s.MinDistance = 1f;
        s.MaxDistance = 100f;
        // Set in every case, yet it may affect only Custom: at distance 1 it would give 0.99 where
        // Linear expects 1.
        s.CustomRolloff = Curve.Linear(0f, 1f, 1f, 0f);
        Assert.Equal(expected, AudioSystem.RolloffGain(s, distance), 4);
    }

    [Fact]
    public void Listener_is_the_main_camera_on_the_play_plane()
    {
        var (host, device) = Make();
        device.CaptureOutput = true;
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(10f, 5f, -100f);
        var near = Source(Level(1f));
        near.Transform.Position = new Vector3(10f, 5f, 0f);
        near.SpatialBlend = 1f;
        near.Play();
        host.RunFrame(Frame);
        // Heard from 100 units away it would be a hundredth as loud.
        Assert.Equal(0.5f * AudioSystem.MasterGain, device.Output[300], 3);
        Assert.Equal(0.5f * AudioSystem.MasterGain, device.Output[301], 3);
        // The camera's x and y are kept while its z of -100 becomes 0, which puts the listener
        // right at the source.
        Assert.Equal(new Vector3(10f, 5f, 0f), Audio.ListenerPosition);

        // An AudioListener takes over from the camera. The source is now 100 units to its right,
        // so the gain is near 1 / 100, and the 0.9 factor leaves room for panning.
        var listener = new SceneObject("ears").AddComponent<AudioListener>();
        listener.Transform.Position = new Vector3(-90f, 5f, 0f);
        var (l, r) = AudioSystem.ChannelGains(near, Audio.ListenerPosition);
        Assert.True(r > 0.9f * 0.01f && l < r, $"a source to the listener's right pans right: {l} {r}");
    }

    [Fact]
    public void PlayAt_plays_once_and_its_object_goes_after_the_sound()
    {
        var (host, device) = Make();
        var s = Audio.PlayAt(Level(0.25f), new Vector3(3f, 4f, 0f), 0.8f);
        Assert.NotNull(s);
        Assert.True(s!.IsPlaying);
        Assert.Equal(1f, s.SpatialBlend);
        // The 0.25 s clip lasts two frames. The object must still exist after the first and be
        // gone by the third.
        host.RunFrame(Frame);
        Assert.NotNull(SceneObject.FindByName(Audio.OneShotObjectName));
        host.RunFrame(Frame);
        host.RunFrame(Frame);
        Assert.Null(SceneObject.FindByName(Audio.OneShotObjectName));
        // Single also fails if the one shot was recorded more than once.
        Assert.Equal(new PlayedSound("level", Audio.OneShotObjectName, 0f, 0.8f, 1f, false, "SFX"), device.Played.Single());
    }

    [Fact]
    public void Disabled_sources_do_not_play_and_disabling_stops_playback()
    {
        var (host, device) = Make();
        using var log = Log.Capture();
        var s = Source(Level(1f));
        s.Enabled = false;
        s.Play();
        Assert.False(s.IsPlaying);
        // Play on a disabled source logs a warning and returns without throwing, so capture has to
        // begin before the call.
        Assert.True(log.Has(LogLevel.Warning, "Can not play a disabled audio source"));

        s.Enabled = true;
        s.Play();
        host.RunFrame(Frame);
        // Deactivating the whole object, not just the component, stops playback at once, with no
        // frame run in between.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        // Only the second Play reached the device; the refused one left no record.
        Assert.Single(device.Played);
    }

    [Fact]
    public void Instantiated_sources_keep_their_settings_and_do_not_play()
    {
        Make();
        var template = Source(Level(1f), "emitter");
        template.Loop = true;
        template.Volume = 0.3f;
        template.SpatialBlend = 1f;
        template.RolloffMode = AudioRolloffMode.Linear;
        template.OutputGroup = Audio.Mixer.Music;
        // The template is playing when it is copied, so the final check shows that playback state
        // is not carried over with the settings.
        template.Play();

        var copy = EngineObject.Instantiate(template.SceneObject).Get<AudioSource>()!;
        // The clip is shared by reference, so copies do not duplicate its samples.
        Assert.Same(template.Clip, copy.Clip);
        Assert.Equal((true, 0.3f, 1f, AudioRolloffMode.Linear, "Music"), (copy.Loop, copy.Volume, copy.SpatialBlend, copy.RolloffMode, copy.OutputGroup!.Name));
        Assert.False(copy.IsPlaying);
    }
}
