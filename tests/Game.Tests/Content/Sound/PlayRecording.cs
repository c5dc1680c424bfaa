using Orbitkin.Content;
using Orbitkin.Content.Dev;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Sound;

/// <summary>
/// The game's mixed output over a stretch of scripted play, through the engine's own recording device: the home
/// system's walk as the app's --walk plays it (a new game, the opening cinematic first), or a wander in any level
/// (4 s right, 4 s left, a jump every 1.4 s, a throw every 2.5 s). Shared by the sound tests and the bench.
/// </summary>
internal static class PlayRecording
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>Every level a player plays: the five world systems and the five Inside levels.</summary>
    public static readonly string[] PlayedLevels =
    {
        ContentRegistry.FirstLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires,
        ContentRegistry.SecondLevelName, InsideLagoonScene.SceneName, InsideBestiaryScene.SceneName,
        Orbitkin.Content.Workshop.InsideWorkshopScene.SceneName, Orbitkin.Content.Armory.InsideArmoryScene.SceneName,
    };

    /// <summary>What a stretch of play sounded like: its output (interleaved left/right) and what it played.</summary>
    public sealed record Played(float[] Output, IReadOnlyList<PlayedSound> Sounds);

    /// <summary>The home system's walk over and over in a new game, as --walk plays it, for <paramref name="seconds"/>.</summary>
    public static Played Walk(double seconds)
    {
        var walk = new HomeSystemWalkDriver();
        return Record(null, seconds, walk.Input, walk, cinematic: true, script: null, output: true);
    }

    /// <summary>
    /// The wander in <paramref name="level"/> (started there, the opening cinematic counted as played) for
    /// <paramref name="seconds"/>; without <paramref name="output"/> only what it played is kept, not the mix.
    /// </summary>
    public static Played Wander(string level, double seconds, bool output = true)
    {
        var input = new ScriptedInputSource();
        return Record(level, seconds, input, null, cinematic: false, script: t => ApplyWander(input, t), output);
    }

    /// <summary>
    /// Each sound event by how often it plays in the level where it plays most: a minute of the wander in every
    /// played level, its plays counted by the event's name (a voice's clip counts for its event), a minute.
    /// </summary>
    public static Dictionary<string, double> MostPlaysAMinute(double seconds = 60)
    {
        var played = PlayedLevels.Select(level => Wander(level, seconds, output: false)).ToList();
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        var eventOf = Resources.Load<AudioEventBank>(GameSounds.BankName)!.AudioEvents.Where(e => e.AudioClip != null).GroupBy(e => e.AudioClip!.Name).ToDictionary(g => g.Key, g => g.First().EventName);
        var most = new Dictionary<string, double>();
        foreach (var play in played)
            foreach (var group in play.Sounds.GroupBy(s => eventOf.TryGetValue(s.Clip, out var name) ? name : s.Clip))
                most[group.Key] = Math.Max(most.GetValueOrDefault(group.Key), group.Count() * 60 / seconds);
        return most;
    }

    /// <summary>The wander's keys at <paramref name="t"/> seconds: right for 4 s, then left for 4 s, a jump held 0.2 s every 1.4 s, a throw every 2.5 s.</summary>
    public static void ApplyWander(ScriptedInputSource input, double t)
    {
        bool right = t % 8.0 < 4.0;
        input.SetKey(Key.D, right);
        input.SetKey(Key.A, !right);
        input.SetKey(Key.Space, t % 1.4 < 0.2);
        input.SetKey(Key.J, t % 2.5 < 0.05);
    }

    /// <summary>The music at the output over its whole loop, in LUFS: the source on both sides at the event's volume, its group's and the master gain.</summary>
    public static double MusicAtOutput()
    {
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        var music = Resources.Load<AudioEventBank>(GameSounds.BankName)!.AudioEvents.Single(e => e.EventName == GameSounds.MusicEvent);
        // The stream plays the music as made at the centre, the same on both sides (the music's streaming test).
        var whole = SoundMeasure.Whole(music.AudioClip!);
        float gain = music.Volume * Engine.Audio.Audio.Mixer.Music.Gain * AudioSystem.MasterGain;
        return SoundMeasure.Loudness(whole) + SoundMeasure.Db(gain) + 10 * Math.Log10(2);
    }

    private static Played Record(string? level, double seconds, ScriptedInputSource input, EngineSystem? driver, bool cinematic, Action<double>? script, bool output)
    {
        bool console = Log.ConsoleSink.Enabled;
        Log.ConsoleSink.Enabled = false;
        string dir = Directory.CreateTempSubdirectory("orbitkin-play").FullName;
        var host = EngineHost.Create();
        try
        {
            App.PersistentDataPath = dir;
            if (!cinematic) HomeSystemScene.SkipCinematic();
            var device = new RecordingAudioDevice { CaptureOutput = output };
            host.AddSystem(new PhysicsWorld());
            if (driver != null) host.AddSystem(driver);
            host.AddSystem(new InputSystem(input));
            host.AddSystem(new AudioSystem(device));
            host.AddSystem(new AnimationSystem());
            host.AddSystem(new UiSystem());
            ContentRegistry.RegisterAll();
            ContentRegistry.StartGame(level);
            string expected = level ?? ContentRegistry.FirstLevelName;
            host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == expected && GameManager.Instance != null && !GameManager.Instance.IsLoadingInProgress(),
                900, Frame, expected + " is active");
            // From the level's first frame on: what the start played before it is left out.
            device.Clear();
            int frames = (int)Math.Round(seconds / Frame);
            for (int f = 0; f < frames; f++)
            {
                script?.Invoke(f * Frame);
                host.RunFrame(Frame);
            }
            return new Played(device.Output.ToArray(), device.Played.ToArray());
        }
        finally
        {
            host.Shutdown();
            App.IsAuthoring = false;
            App.PersistentDataPath = "";
            Log.ConsoleSink.Enabled = console;
            Directory.Delete(dir, recursive: true);
        }
    }
}
