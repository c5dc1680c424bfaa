using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Sounds;

/// <summary>
/// The game's sound bank "Sounds/Game": every sound event the game plays, each a short clip made
/// here in code (tones, sweeps and noises, distinct per event), and the looping music "MAIN" (<see cref="GameMusic"/>),
/// streamed a bar at a time as it plays. The bootstrap scene mounts it. The effects' samples are synthesised once
/// per process, off the main thread: once the first frame has been shown, a worker makes them in order; a clip
/// played before the worker reached it is made (or waited for) when first read. Synthesis is deterministic, so
/// every clip is the same whichever thread made it.
/// </summary>
public static class GameSounds
{
    public const string BankName = "Sounds/Game";

    /// <summary>Every clip's loudest sample: −3 dBFS.</summary>
    public const float Peak = 0.7079458f;

    /// <summary>The sound of a rocket's burst, played by the burst itself when it appears.</summary>
    public const string ExplosionEvent = "EXPLOSION";

    // A thump's shape: a 4 ms attack (no click) falling away over the sound.
    private static readonly Envelope Thump = new(0.004f, 0.05f, 0f, 0.01f, DecayOverLength: true);

    // A scuff: a click falling away over the sound, for the grit of a sole on the ground.
    private static readonly Envelope Scuff = new(0.0008f, 0.02f, 0f, 0.004f, DecayOverLength: true);

    // What a sound rung through a resonance ends with: its last 25 ms faded, so the ringing stops with it.
    private static readonly Envelope RingOut = new(0f, 0f, 1f, 0.025f);

    // A short strike (a tick, a spike, a wing's beat): a hit whose last 25 ms fade out, so even a 30 ms tick ends
    // on a fade rather than a cut.
    private static readonly Envelope Strike = Envelope.Hit with { Release = 0.025f };

    /// <summary>How many of one event may sound at once, for the sounds that come in bursts.</summary>
    private const int BurstLimit = 4;

    // How many of each bounce's voices (and of the pop) may sound at once: a shower of bubbles bounces and pops
    // several times in one frame, and the same clip started together only adds up louder.
    private const int ShowerLimit = 1;

    /// <summary>
    /// The leveller on the effects: a busy stretch of play (a shower of bubbles bouncing, a workshop ticking) is ridden
    /// down over seconds and a sparse one lifted a little, so every level plays at about −23 LUFS with the music heard
    /// under it; the music itself is never touched.
    /// </summary>
    public static readonly LevellerSettings EffectsLeveller = new(TargetLufs: -24.5f);

    public static void Register()
    {
        Audio.Mixer.EffectsLeveller = EffectsLeveller;
        Resources.Register(BankName, Build);
        _ = Events();
    }

    /// <summary>The music's event.</summary>
    public const string MusicEvent = "MAIN";

    /// <summary>The music's level in the bank: under the effects, within a few LU of a minute of play, so it is heard under it.</summary>
    private const float MusicVolume = 0.75f;

    /// <summary>
    /// Every effect's level under its own volume (the clips played straight from their owners too): what sets a
    /// minute of play at about −23 LUFS with the music heard under it, while the volumes balance the effects.
    /// </summary>
    private const float EffectsLevel = 0.9f;

    /// <summary>One sound effect: its clip's name and samples (made once), and how it plays.</summary>
    private sealed record Made(string Name, string Clip, Func<float[]> Recipe, Lazy<float[]> Samples, float Volume, int Limit, bool Loop, float Fade);

    // The music's first bar, made once per process (on the thread that first plays the music) and kept.
    private static readonly Lazy<float[]> FirstBar = new(() =>
    {
        var bar = new float[GameMusic.BarSamples];
        GameMusic.MakeBar(0, bar);
        return bar;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    // The events, listed once per process: every engine host builds its bank from them, its clips sharing their samples.
    private static List<Made>? _made;
    private static readonly object MadeLock = new();

    // The events, listed (and their synthesis started) the first time they are asked for.
    private static List<Made> Events()
    {
        lock (MadeLock)
        {
            if (_made == null)
            {
                var made = _made = EventList();
                // The music makes its own bars as it plays; the effects are made once the first frame has been shown.
                BackgroundWork.AfterFirstFrame(() => MakeAll(made));
            }
            return _made;
        }
    }

    /// <summary>
    /// The samples of the clip "Sounds/" + <paramref name="clip"/> made afresh on this thread, the same as the
    /// bank's clip has them (unless <paramref name="finished"/> is false: as its recipe makes them, before the DC
    /// is taken out and the level set); null for a clip the bank does not have and for the music (its bars:
    /// <see cref="GameMusic.MakeBar"/>).
    /// </summary>
    public static float[]? MakeClip(string clip, bool finished = true)
    {
        var e = Events().FirstOrDefault(m => m.Clip == clip);
        return e == null ? null : finished ? Finish(e.Recipe(), e.Loop) : e.Recipe();
    }

    private static AudioEventBank Build()
    {
        var made = Events();
        var bank = DataAsset.Create<AudioEventBank>();
        bank.AudioEvents.Add(new AudioEvent
        {
            EventName = MusicEvent,
            AudioClip = AudioClip.Streamed("Sounds/" + MusicEvent, GameMusic.Bars, GameMusic.BarSamples, (bar, samples) => GameMusic.MakeBar(bar, samples), FirstBar, Synth.SampleRate),
            Volume = MusicVolume,
            Loop = true,
            OutputAudioMixerGroup = Audio.Mixer.Music,
            FadeOutTime = 1f,
        });
        foreach (var e in made)
        {
            bank.AudioEvents.Add(new AudioEvent
            {
                EventName = e.Name,
                AudioClip = AudioClip.Deferred("Sounds/" + e.Clip, e.Samples, 1, Synth.SampleRate),
                Volume = e.Volume * EffectsLevel,
                Limit = e.Limit,
                Loop = e.Loop,
                FadeOutTime = e.Fade,
            });
        }
        return bank;
    }

    // The workers: the clips' samples in list order (one made already is passed over). A clip that fails is left to fail again where it is read.
    private static void MakeAll(IEnumerable<Made> made)
    {
        foreach (var e in made)
        {
            try
            {
                _ = e.Samples.Value;
            }
            catch (Exception)
            {
            }
        }
    }

    /// <summary>
    /// A clip played straight from its owner rather than through the bank, made as the bank makes its clips (no DC,
    /// peaking at <see cref="Peak"/>) and then set to <paramref name="volume"/>, as an event of the bank is played.
    /// </summary>
    public static AudioClip DirectClip(string path, float[] samples, float volume) =>
        Synth.ToClip(path, SoundShapes.Scale(Finish(samples, loop: false), volume * EffectsLevel), register: false);

    /// <summary>Without DC, normalised to the peak and kept as a clip keeps its samples.</summary>
    private static float[] Finish(float[] samples, bool loop)
    {
        var done = Synth.Normalize(Synth.RemoveDc(samples, loop), Peak);
        AudioClip.Clean(done, done);
        return done;
    }

    private static List<Made> EventList()
    {
        var made = new List<Made>();
        void Add(string name, Func<float[]> samples, float volume = 0.8f, int limit = 0, bool loop = false, float fade = 0f, string? clip = null) =>
            made.Add(new Made(name, clip ?? name, samples, new Lazy<float[]>(() => Finish(samples(), loop), LazyThreadSafetyMode.ExecutionAndPublication), volume, limit, loop, fade));
        // An event in voices of equal weight picked at random, one clip each ("NAME", "NAME2", ...), each made from its pitch and its index.
        void Voices(string name, float[] pitches, Func<float, int, float[]> voice, float volume, int limit)
        {
            for (int i = 0; i < pitches.Length; i++)
            {
                float pitch = pitches[i];
                int index = i;
                Add(name, () => voice(pitch, index), volume, limit, clip: i == 0 ? null : name + (i + 1));
            }
        }

        // Each event's volume sets its clip in one loudness scale (K-weighted, as the ear weighs it): the music
        // under everything, footsteps the quietest effect, small and repeated sounds (wings, crawling, the
        // engines' loops) about −17.5 LUFS, the common sounds about −14.5 and the big moments (a hit, a crash,
        // a death, the rewards) −12.5; the low loops sit higher so that a small speaker, which has no bass,
        // still plays them.

        // ---- jingle ----
        string[] notes = { "C5", "D5", "E5", "F5", "G5", "A5", "B5", "C6" };
        for (int i = 0; i < AudioManager.JingleNotes.Length; i++)
        {
            string note = notes[i];
            Add(AudioManager.JingleNotes[i], () => Synth.Tone(Waveform.Triangle, Synth.NoteFrequency(note), 0.18f, 1f, Envelope.Pluck), 0.84f);
        }

        // ---- player ----
        Add("JUMP", () => Synth.Tone(Waveform.Square, 300f, 0.14f, 0.6f, Envelope.Pluck, endFrequency: 620f, duty: 0.25f), 0.85f);
        // Landing: a step's thump made heavier, lower and longer, with the dull noise of boots on ground and the
        // crunch of the soles on grit over it (1.5–3 kHz, as a real landing has), which is what a phone's speaker plays of it.
        Add("JUMPLAND", () => Synth.Mix(Synth.Tone(Waveform.Sine, 95f, 0.16f, 0.8f, Thump, endFrequency: 45f),
            Synth.Tone(Waveform.Triangle, 120f, 0.12f, 0.6f, Thump, endFrequency: 70f),
            SoundShapes.LowPass(Synth.Noise(0.12f, 0.6f, Thump, seed: 2), 400f, steep: true),
            Grit(0.15f, 0.4f, 1600f, seed: 3)), 0.97f);
        Add("HIT", () => Synth.Mix(Synth.Tone(Waveform.Sawtooth, 220f, 0.25f, 0.7f, Envelope.Hit, endFrequency: 90f), Synth.Noise(0.12f, 0.4f, Envelope.Hit, seed: 3, brightness: 0.4f)), 1f);
        // The kitten hurt spits: a hiss round 4 kHz over a short rising squeal, nothing like its meows.
        Add("KITTEN:HIT", () => Synth.Mix(SoundShapes.BandPass(Synth.Noise(0.22f, 1f, new Envelope(0.004f, 0.06f, 0.45f, 0.08f), seed: 20), 4200f, 1.2f),
            Synth.Tone(Waveform.Sawtooth, 1300f, 0.09f, 0.35f, Envelope.Hit, endFrequency: 1750f)), 1f);
        // The engines' loops have no limit: each engine stops its last sound before it plays a new one, and a
        // sound still fading out counts against a limit, so with one a burn started during the fade would be silent.
        // The jetpack burns as a small rocket does: a roar of noise low-passed, and the rumble of the burn under it.
        Add("JETPACK", () => Synth.Mix(SoundShapes.LoopLowPass(Synth.LoopNoise(0.5f, 0.6f, seed: 4), 1300f, steep: true),
            SoundShapes.LoopLowPass(Synth.LoopNoise(0.5f, 0.9f, seed: 9), 140f, steep: true)), 0.78f, loop: true, fade: 0.2f);
        // Footsteps: four soft pitched thumps, one picked at random for each step, so a run never ticks like a clock;
        // each with the short scuff of its sole on the ground (1.5–3 kHz), so a phone's speaker still plays the step.
        Voices("FOOTSTEP", new[] { 150f, 132f, 168f, 141f }, (pitch, i) => Synth.Mix(Synth.Tone(Waveform.Triangle, pitch, 0.07f, 0.8f, Thump, endFrequency: pitch * 0.6f),
            SoundShapes.LowPass(Synth.Noise(0.05f, 0.4f, Thump, seed: 5 + 100 * i), 500f, steep: true),
            Grit(0.06f, 0.36f, 2100f + 100f * i, seed: 60 + i)), 0.55f, BurstLimit);
        Add("SWING", () => Synth.Noise(0.3f, 0.6f, new Envelope(0.1f, 0.1f, 0.3f, 0.1f), seed: 6, brightness: 0.5f), 0.79f);
        // The lander's engine: the throb of its 55 Hz drone and a rocket's dark roar with a deep rumble under it.
        Add("LANDER", () => Synth.Mix(SoundShapes.LoopLowPass(Synth.LoopTone(Waveform.Sawtooth, 55f, 0.6f, 0.5f), 1500f, steep: true),
            SoundShapes.LoopLowPass(Synth.LoopNoise(0.6f, 0.6f, seed: 7), 900f, steep: true),
            SoundShapes.LoopLowPass(Synth.LoopNoise(0.6f, 0.9f, seed: 8), 110f, steep: true)), 0.9f, loop: true, fade: 0.3f);
        // The scan climbs with its octave above it, pulsing ten times a second as it reads, and fades out at its end.
        var reading = new Envelope(0.002f, 0f, 1f, 0.06f);
        Add("SCAN", () => SoundShapes.Pulse(Synth.Mix(Synth.Tone(Waveform.Sine, 400f, 1.2f, 0.6f, reading, endFrequency: 1600f),
            Synth.Tone(Waveform.Sine, 800f, 1.2f, 0.25f, reading, endFrequency: 3200f)), 10f, 0.75f), 0.55f, limit: 1, fade: 0.15f);

        // ---- pickups and rewards ----
        Add("COLLECT", () => Synth.Sequence(Synth.Tone(Waveform.Square, 880f, 0.06f, 0.6f, Envelope.Pluck, duty: 0.25f), Synth.Tone(Waveform.Square, 1320f, 0.1f, 0.6f, Envelope.Pluck, duty: 0.25f)), 0.68f, limit: BurstLimit);
        Add("STAR:COLLECT", () => Synth.Jingle(new[] { Note.Named("E6", 0.08f), Note.Named("G6", 0.08f), Note.Named("C7", 0.2f) }, Waveform.Triangle, Envelope.Pluck), 0.78f);
        // A bubble blown out of a flower: a rising bloop with its octave and twelfth over it and a breath of air, in
        // three voices picked at random (a sunrise sets off dozens of them).
        Voices("SPAWN", new[] { 500f, 445f, 560f }, (from, i) => Synth.Mix(Synth.Tone(Waveform.Sine, from, 0.15f, 0.5f, Envelope.Pluck, endFrequency: from * 2f),
            Synth.Tone(Waveform.Sine, from * 2f, 0.15f, 0.22f, Envelope.Pluck, endFrequency: from * 4f),
            Synth.Tone(Waveform.Sine, from * 3f, 0.1f, 0.08f, Envelope.Pluck, endFrequency: from * 6f),
            SoundShapes.BandPass(Synth.Noise(0.15f, 0.5f, Envelope.Pluck, seed: 40 + i), from * 4f, 1.5f)), 0.68f, BurstLimit);
        Add("ACHIEVEMENT", () => Synth.Jingle(new[] { Note.Named("C5", 0.12f), Note.Named("E5", 0.12f), Note.Named("G5", 0.12f), Note.Named("C6", 0.4f) }, Waveform.Square, Envelope.Pluck), 0.66f);
        Add("SUN:ACHIEVEMENT", () => Synth.Jingle(new[] { Note.Named("G4", 0.2f), Note.Named("C5", 0.2f), Note.Named("E5", 0.2f), Note.Named("G5", 0.6f) }, Waveform.Triangle, new Envelope(0.05f, 0.2f, 0.6f, 0.2f)), 1f);
        // The low-oxygen alarm comes every second for as long as 13 s: two soft triangle blips, not a hard beep.
        var blip = new Envelope(0.01f, 0.06f, 0.4f, 0.03f);
        Add("ALARM", () => Synth.Sequence(Synth.Tone(Waveform.Triangle, 880f, 0.1f, 0.5f, blip), Synth.Silence(0.05f), Synth.Tone(Waveform.Triangle, 880f, 0.1f, 0.5f, blip)), 0.86f, limit: 1);
        Add("1UP", () => Synth.Jingle(new[] { Note.Named("E5", 0.07f), Note.Named("G5", 0.07f), Note.Named("E6", 0.07f), Note.Named("C6", 0.07f), Note.Named("D6", 0.07f), Note.Named("G6", 0.15f) }), 0.56f);
        Add("1DOWN", () => Synth.Jingle(new[] { Note.Named("G5", 0.1f), Note.Named("D5", 0.1f), Note.Named("B4", 0.1f), Note.Named("G4", 0.25f) }), 0.62f);

        // ---- creatures and level objects ----
        // The cat meows in three voices of equal weight: rising, short and high, long and falling. Each is a voice (a buzz
        // of harmonics gliding in pitch) through the mouth's formants as it opens and closes, "mi-aa-ow", after a breath.
        Add("CAT", () => Meow(Synth.Tone(Waveform.Sawtooth, 520f, 0.35f, 0.7f, new Envelope(0.05f, 0.1f, 0.6f, 0.15f), endFrequency: 760f), 0.35f, seed: 70), 0.74f);
        Add("CAT", () => Meow(Synth.Tone(Waveform.Sawtooth, 680f, 0.22f, 0.7f, new Envelope(0.03f, 0.08f, 0.6f, 0.1f), endFrequency: 900f), 0.22f, seed: 71), 0.83f, clip: "CAT2");
        Add("CAT", () => Meow(Synth.Sequence(Synth.Tone(Waveform.Sawtooth, 480f, 0.2f, 0.7f, new Envelope(0.05f, 0.05f, 0.7f, 0.05f), endFrequency: 720f),
            Synth.Tone(Waveform.Sawtooth, 720f, 0.3f, 0.7f, new Envelope(0.02f, 0.1f, 0.6f, 0.18f), endFrequency: 430f)), 0.5f, seed: 72), 1f, clip: "CAT3");
        Add("AFRAID:CAT", () => Synth.Tone(Waveform.Sawtooth, 1200f, 0.4f, 0.6f, new Envelope(0.02f, 0.1f, 0.5f, 0.2f), endFrequency: 1500f), 0.84f);
        Add("SPIKE", () => Synth.Mix(Synth.Tone(Waveform.Square, 1500f, 0.08f, 0.5f, Strike), Synth.Noise(0.08f, 0.5f, Strike, seed: 8)), 0.5f);
        // A spring lets go: the rising boing with the coil's twang over it (an inharmonic partial), wobbling as it rings.
        Add("SPRING", () => SoundShapes.Pulse(Synth.Mix(Synth.Tone(Waveform.Sine, 200f, 0.3f, 0.8f, Envelope.Pluck, endFrequency: 900f),
            Synth.Tone(Waveform.Triangle, 550f, 0.3f, 0.3f, Envelope.Pluck, endFrequency: 2475f)), 16f, 0.45f), 1f);
        // The teleport falls away: a sweep down with a fifth over it and a shimmer of noise, fading as it goes.
        var teleport = new Envelope(0.01f, 0.45f, 0.15f, 0.04f);
        Add("TELEPORT", () => Synth.Mix(Synth.Tone(Waveform.Sine, 1800f, 0.5f, 0.6f, teleport, endFrequency: 150f),
            Synth.Tone(Waveform.Sine, 2700f, 0.5f, 0.25f, teleport, endFrequency: 225f),
            SoundShapes.BandPass(Synth.Noise(0.5f, 0.5f, teleport, seed: 21), 3000f, 2f)), 0.58f);
        // A bubble's pop: the click of its skin breaking, then the wet ring of the air inside springing back, rising
        // in pitch (noise through a gliding resonance, with a smaller one over it), rounded off a little so it carries.
        var ring = new Envelope(0.001f, 0.06f, 0f, 0.008f, DecayOverLength: true);
        Add("POP", () => SoundShapes.Shape(SoundShapes.Saturate(Synth.Mix(SoundShapes.BandPass(Synth.Noise(0.004f, 0.2f, new Envelope(0.0002f, 0.003f, 0f, 0.0008f, DecayOverLength: true), seed: 25), 4500f, 0.7f),
            SoundShapes.Resonate(Synth.Noise(0.075f, 1f, ring, seed: 26), SoundShapes.Glide(850f, 1700f), 7f),
            SoundShapes.Resonate(Synth.Noise(0.045f, 0.5f, ring, seed: 27), SoundShapes.Glide(2300f, 3800f), 5f)), 5f), RingOut), 1f, limit: 2 * ShowerLimit);
        // A bubble bounces: its skin struck, ringing in the modes of a drum's skin as it stretches (each rising as
        // the old boing did) over the soft thock of the hit, in three voices picked at random, as a bubble bounces
        // again and again.
        Voices("BOUNCE", new[] { 180f, 160f, 205f }, (from, i) => SoundShapes.Shape(Synth.Mix(Skin(from, 1.6f, 0.12f, seed: 50 + 10 * i),
            SoundShapes.LowPass(Synth.Noise(0.04f, 0.5f, Thump, seed: 51 + 10 * i), 1200f, steep: true)), RingOut), 0.75f, ShowerLimit);
        Add("SWITCH", () => Synth.Tone(Waveform.Square, 600f, 0.05f, 0.5f, Strike, duty: 0.1f), 0.9f);
        Add("PLATFORM:MOVE", () => Synth.Mix(Synth.LoopTone(Waveform.Sawtooth, 65f, 0.5f, 0.35f), Synth.LoopNoise(0.5f, 0.3f, seed: 17, brightness: 0.05f)), 0.8f, limit: 4, loop: true, fade: 0.2f);
        Add("DOOR:MOVE", () => Synth.Mix(Synth.LoopTone(Waveform.Square, 48f, 0.4f, 0.35f, duty: 0.3f), Synth.LoopNoise(0.4f, 0.35f, seed: 18, brightness: 0.12f)), 0.6f, limit: 4, loop: true, fade: 0.15f);
        Add("TICK", () => Synth.Tone(Waveform.Square, 1400f, 0.03f, 0.5f, Strike, duty: 0.2f), 0.75f, limit: BurstLimit);
        // A crash a player feels: the thud of the hit (a deep knock and a crunch of earth), a growling fall and a
        // rumble under dark noise, all dying away together.
        Add("IMPACT", () => Synth.Mix(Synth.Tone(Waveform.Sine, 120f, 0.25f, 0.6f, Envelope.Hit, endFrequency: 45f),
            Synth.Tone(Waveform.Triangle, 240f, 0.18f, 0.6f, Envelope.Hit, endFrequency: 110f),
            SoundShapes.LowPass(Synth.Noise(0.2f, 0.9f, Envelope.Hit, seed: 23, brightness: 0.6f), 2000f),
            SoundShapes.LowPass(Synth.Tone(Waveform.Sawtooth, 80f, 0.6f, 0.6f, Envelope.Hit, endFrequency: 40f), 500f, steep: true),
            Synth.Tone(Waveform.Sine, 70f, 1.1f, 0.45f, Envelope.Hit, endFrequency: 28f),
            SoundShapes.LowPass(Synth.Noise(1.1f, 0.9f, Envelope.Hit, seed: 19, brightness: 0.12f), 1000f, steep: true)), 1f);
        // A creature beaten: a bright rising two-note pluck over a puff of air, short, a win and not a failure.
        Add("DEATH", () => Synth.Mix(Synth.Sequence(Synth.Tone(Waveform.Triangle, 784f, 0.07f, 0.7f, Envelope.Pluck),
                Synth.Tone(Waveform.Triangle, 1175f, 0.18f, 0.7f, new Envelope(0.003f, 0.1f, 0.3f, 0.06f), endFrequency: 1568f)),
            SoundShapes.BandPass(Synth.Noise(0.2f, 0.6f, Envelope.Hit, seed: 22), 1500f, 0.8f)), 0.93f);
        Add("CATERPILLAR:ATTACK", () => Synth.Tone(Waveform.Sawtooth, 160f, 0.2f, 0.6f, Envelope.Hit, endFrequency: 120f), 0.98f);
        Add("SLUG:ATTACK", () => Synth.Noise(0.25f, 0.6f, Envelope.Pluck, seed: 10, brightness: 0.05f), 1f);
        // The chameleon's tongue: a whip falling in pitch through the rush of air it cuts, and the wet smack it lands with.
        Add("CHAMELEON:ATTACK", () => Synth.Mix(Synth.Tone(Waveform.Sine, 2400f, 0.1f, 0.6f, Strike, endFrequency: 600f),
            SoundShapes.BandPass(Synth.Noise(0.1f, 0.7f, Strike, seed: 24), 2800f, 1.2f),
            Synth.Tone(Waveform.Triangle, 320f, 0.1f, 0.25f, Strike, endFrequency: 180f)), 0.7f);
        Add("PIRANHAPLANT:ATTACK", () => Synth.Mix(Synth.Tone(Waveform.Square, 120f, 0.15f, 0.6f, Envelope.Hit), Synth.Noise(0.15f, 0.4f, Envelope.Hit, seed: 11, brightness: 0.3f)), 0.77f);
        Add("BAT:ATTACK", () => Synth.Tone(Waveform.Triangle, 3000f, 0.12f, 0.5f, Envelope.Pluck, endFrequency: 2200f), 0.48f);
        Add("CROC:ATTACK", () => Synth.Tone(Waveform.Sawtooth, 90f, 0.3f, 0.7f, Envelope.Hit, endFrequency: 50f), 1f);
        // The chameleon at rest purrs in its throat: a low hum with its octave, rolling 25 times a second.
        var purr = new Envelope(0.1f, 0.1f, 0.4f, 0.1f);
        Add("CHAMELEON:IDLE", () => SoundShapes.Pulse(Synth.Mix(Synth.Tone(Waveform.Sine, 300f, 0.3f, 0.3f, purr, endFrequency: 340f),
            Synth.Tone(Waveform.Triangle, 600f, 0.3f, 0.2f, purr, endFrequency: 680f)), 25f, 0.6f), 0.75f, limit: 1);
        Add("SPIDER:MOVE", () => Synth.Noise(0.1f, 0.4f, Envelope.Hit, seed: 12, brightness: 0.9f), 0.34f, limit: 2);
        // The spider drops on its thread: a falling whistle with its octave and the zip of the thread running out
        // (noise through a resonance falling with it), fading as it goes.
        var fall = new Envelope(0.01f, 0.35f, 0.25f, 0.04f);
        Add("SPIDER:FALL", () => Synth.Mix(Synth.Tone(Waveform.Sine, 900f, 0.4f, 0.5f, fall, endFrequency: 300f),
            Synth.Tone(Waveform.Triangle, 1800f, 0.4f, 0.2f, fall, endFrequency: 600f),
            SoundShapes.Shape(SoundShapes.Resonate(Synth.Noise(0.4f, 0.5f, fall, seed: 28), SoundShapes.Glide(2400f, 800f), 4f), RingOut)), 0.53f);
        // A rocket's burst: a dull boom, a low fall and a crackle.
        Add(ExplosionEvent, () => Synth.Mix(SoundShapes.LowPass(Synth.Noise(0.7f, 1f, new Envelope(0.002f, 0.1f, 0f, 0.05f, DecayOverLength: true), seed: 30, brightness: 0.5f), 1600f),
            Synth.Tone(Waveform.Sine, 90f, 0.6f, 0.6f, Envelope.Hit, endFrequency: 35f), SoundShapes.Scale(SoundShapes.Crackle(0.5f, 80f, 31), 0.5f)), 0.97f);
        Add("PROPELLER:MOVE", () => Synth.LoopTone(Waveform.Square, 70f, 0.4f, 0.3f, duty: 0.2f), 0.49f, limit: 2, loop: true, fade: 0.2f);
        // The slime's squelch has its octave too, so a small speaker (which has no bass) still plays it.
        Add("SLIME:MOVE", () => Synth.Mix(Synth.Tone(Waveform.Sine, 140f, 0.2f, 0.6f, Envelope.Pluck, endFrequency: 100f),
            Synth.Tone(Waveform.Sine, 280f, 0.2f, 0.5f, Envelope.Pluck, endFrequency: 200f)), 0.88f, limit: 2);
        Add("SLIME:LAND", () => Synth.Noise(0.12f, 0.7f, Envelope.Hit, seed: 13, brightness: 0.04f), 0.68f, limit: 2);
        // The slug's crawl: a dull rub that comes and goes (dark noise filtered from plain noise, so none is clipped).
        Add("SLUG:MOVE", () => SoundShapes.Shape(SoundShapes.LowPass(Synth.Noise(0.3f, 0.3f, new Envelope(0f, 0f, 1f, 0f), seed: 14), 250f), new Envelope(0.03f, 0f, 1f, 0.08f)), 0.7f, limit: 2);
        Add("HOTDOG:MOVE", () => Synth.Tone(Waveform.Sawtooth, 110f, 0.2f, 0.4f, Envelope.Pluck), 0.78f, limit: 2);
        Add("FLAP01", () => Synth.Noise(0.07f, 0.5f, Strike, seed: 15, brightness: 0.2f), 0.47f, limit: 2);
        Add("FLAP02", () => Synth.Noise(0.07f, 0.5f, Strike, seed: 16, brightness: 0.3f), 0.43f, limit: 2);
        return made;
    }

    // Grit: a scuff of noise in a band round centre (two band-passes, so most of it lies within an octave of it),
    // its level set by its energy (level: its RMS over the first 20 ms), so every noise of it sounds as loud.
    private static float[] Grit(float duration, float level, float centre, int seed)
    {
        var x = SoundShapes.BandPass(SoundShapes.BandPass(Synth.Noise(duration, 1f, Scuff, seed: seed), centre, 1.2f), centre, 1.2f);
        int n = Math.Min(x.Length, Synth.Samples(0.02f));
        double sum = 0;
        for (int i = 0; i < n; i++) sum += x[i] * (double)x[i];
        return n == 0 || sum <= 0 ? x : SoundShapes.Scale(x, level / (float)Math.Sqrt(sum / n));
    }

    // The modes of a struck skin (the ratios of a drum's), their pitches rising by rise over the sound: noise struck
    // through each as a resonance, the higher ones fainter and shorter.
    private static readonly (float Ratio, float Level, float Length)[] SkinModes = { (1f, 1f, 1f), (1.59f, 0.7f, 0.8f), (2.14f, 0.5f, 0.65f), (2.65f, 0.35f, 0.5f), (3.16f, 0.25f, 0.4f) };

    private static float[] Skin(float pitch, float rise, float duration, int seed)
    {
        var modes = new float[SkinModes.Length][];
        for (int m = 0; m < SkinModes.Length; m++)
        {
            var (ratio, level, length) = SkinModes[m];
            var struck = Synth.Noise(duration * length, level, new Envelope(0.001f, 0.03f, 0f, 0.01f, DecayOverLength: true), seed: seed + m);
            modes[m] = SoundShapes.Resonate(struck, SoundShapes.Glide(pitch * ratio, pitch * ratio * rise), 12f);
        }
        return Synth.Mix(modes);
    }

    // A meow: the voice through the formants of a mouth opening from "i" to "aa" and closing to "ow", and a breath
    // of the same mouth fading in under its first 60 ms.
    private static float[] Meow(float[] voice, float duration, int seed)
    {
        var f1 = SoundShapes.Glide(350f, 900f, 450f);
        var f2 = SoundShapes.Glide(2100f, 1400f, 850f);
        var breath = Synth.Noise(duration, 1f, new Envelope(0.01f, 0.06f, 0.12f, 0.05f), seed: seed);
        return SoundShapes.Shape(Synth.Mix(SoundShapes.Resonate(voice.ToArray(), f1, 2.5f),
            SoundShapes.Scale(SoundShapes.Resonate(voice.ToArray(), f2, 5f), 0.8f),
            SoundShapes.Scale(SoundShapes.BandPass(voice.ToArray(), 3000f, 4f), 0.25f),
            SoundShapes.Resonate(breath.ToArray(), f2, 3f),
            SoundShapes.Scale(SoundShapes.Resonate(breath, f1, 3f), 0.6f)), RingOut);
    }
}
