using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Audio;

/// <summary>The engine's mixer, one-shot sounds and the listener.</summary>
public static class Audio
{
    /// <summary>Name of the temporary objects that carry <see cref="PlayAt"/> sounds.</summary>
    public const string OneShotObjectName = "One shot audio";

    /// <summary>The engine's mixer ("Master", "Music", "SFX"; "musicVol", "sfxVol"). A fresh host gets a fresh one.</summary>
    public static AudioMixer Mixer => AudioRuntime.Mixer;

    /// <summary>
    /// Plays a clip once at a world position, fully positional, on a temporary object that is
    /// destroyed in the audio phase after the sound ends. Returns its source, or null for no clip.
    /// </summary>
    public static AudioSource? PlayAt(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var o = new SceneObject(OneShotObjectName);
        o.Transform.Position = position;
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.DestroyWhenDone = true;
        source.Play();
        if (!source.IsPlaying) EngineObject.Destroy(o);
        return source;
    }

    /// <summary>
    /// Where sound is heard from: the first enabled <see cref="AudioListener"/>, else the object tagged
    /// "MainCamera", else the origin; always with z = 0.
    /// </summary>
    public static Vector3 ListenerPosition
    {
        get
        {
            var listener = AudioRuntime.ActiveListener();
            Vector3 p;
            if (listener != null)
            {
                p = listener.Transform.Position;
            }
            else
            {
                var camera = SceneObject.FindWithTag("MainCamera");
                p = camera == null ? Vector3.Zero : camera.Transform.Position;
            }
            return new Vector3(p.x, p.y, 0f);
        }
    }
}

/// <summary>The audio bookkeeping behind the components: playing sources, listeners, the mixer.</summary>
internal static class AudioRuntime
{
    private static readonly SnapshotList<AudioSource> Playing = new();
    private static readonly List<AudioListener> Listeners = new();
    private static AudioSystem? _system;

    static AudioRuntime()
    {
        EngineHost.ResetState += Reset;
    }

    public static AudioMixer Mixer { get; private set; } = new();

    public static void Attach(AudioSystem system) => _system = system;

    public static void Detach(AudioSystem system)
    {
        if (_system == system) _system = null;
    }

    public static void Started(AudioSource source)
    {
        if (!Playing.Contains(source)) Playing.Add(source);
        if (_system != null) _system.Device.OnPlay(source);
    }

    public static void Stopped(AudioSource source)
    {
        Playing.Remove(source);
        _system?.Release(source);
        if (source.DestroyWhenDone) PendingOneShots.Add(source);
    }

    private static readonly List<AudioSource> PendingOneShots = new();

    /// <summary>The playing sources as of now; valid until the next call (sounds may stop while it is read).</summary>
    public static ReadOnlySpan<AudioSource> PlayingSnapshot() => Playing.Snapshot();

    public static void CollectOneShots()
    {
        foreach (var s in PendingOneShots)
            if (s.IsAlive) EngineObject.Destroy(s.SceneObject);
        PendingOneShots.Clear();
    }

    public static void AddListener(AudioListener listener)
    {
        if (!Listeners.Contains(listener)) Listeners.Add(listener);
    }

    public static void RemoveListener(AudioListener listener) => Listeners.Remove(listener);

    public static AudioListener? ActiveListener()
    {
        foreach (var l in Listeners)
            if (l.IsAlive && l.IsActiveAndEnabled) return l;
        return null;
    }

    private static void Reset()
    {
        Playing.Clear();
        Listeners.Clear();
        PendingOneShots.Clear();
        _system = null;
        Mixer = new AudioMixer();
    }
}
