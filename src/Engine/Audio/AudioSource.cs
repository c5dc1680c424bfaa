using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Audio;

/// <summary>How a positional source fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>min(1, MinDistance / distance), silent beyond MaxDistance.</summary>
    Logarithmic = 0,
    /// <summary>1 at MinDistance falling straight to 0 at MaxDistance.</summary>
    Linear = 1,
    /// <summary><see cref="AudioSource.CustomRolloff"/> at distance / MaxDistance.</summary>
    Custom = 2,
}

/// <summary>
/// Plays a clip at its object's position through a mixer group. The engine mixes every playing
/// source itself (one output stream), so playback follows our own clock: <see cref="IsPlaying"/>
/// stays true for clip length / pitch of real time, looping sources play until stopped, whether or
/// not an audio device is open. Playback advances in the audio phase of each frame, on real time:
/// the time scale does not slow sound.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    /// <summary>The clip to play. Changing it stops the current playback.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (IsPlaying) Stop();
        }
    }

    /// <summary>Repeat at the end. May change while playing: turning it off lets the current pass end.</summary>
    public bool Loop { get; set; }

    /// <summary>Source gain, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed; 0 or less holds the sound where it is (it neither advances nor ends).</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, -3f, 3f);
    }

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool Mute { get; set; }

    /// <summary>0 most important .. 256 least; stored for the game.</summary>
    public int Priority { get; set; } = 128;

    /// <summary>−1 full left .. 1 full right.</summary>
    public float PanStereo
    {
        get => _pan;
        set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>0 flat (no distance fade, no positional pan) .. 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Distance (world units) within which a positional source plays at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = MathF.Max(0f, value);
    }

    /// <summary>Distance (world units) beyond which a positional source is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = MathF.Max(0f, value);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Gain by distance / <see cref="MaxDistance"/> for <see cref="AudioRolloffMode.Custom"/>; none plays at full volume.</summary>
    public Curve? CustomRolloff { get; set; }

    /// <summary>Stored only.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>Stored only.</summary>
    public float ReverbZoneMix { get; set; } = 1f;

    /// <summary>Stored only.</summary>
    public bool BypassEffects { get; set; }

    /// <summary>Stored only.</summary>
    public bool BypassListenerEffects { get; set; }

    /// <summary>Stored only.</summary>
    public bool BypassReverbZones { get; set; }

    /// <summary>Stored only.</summary>
    public bool Spatialize { get; set; }

    /// <summary>The mixer group it plays through; none means the engine mixer's SFX group.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends (not looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(Position / _clip.Frequency);
        set
        {
            if (_clip == null) return;
            Position = Math.Clamp(value, 0f, _clip.Length) * (double)_clip.Frequency;
            Sought = true;
        }
    }

    /// <summary>Position in clip sample frames (fractional: pitch and rate conversion step in between).</summary>
    internal double Position { get; set; }

    /// <summary>
    /// The voice that plays it (see <see cref="AudioRenderer"/>): the renderer, its slot (−1 for none) and the play's
    /// serial. Main thread.
    /// </summary>
    internal AudioRenderer? VoiceOwner { get; set; }

    internal int VoiceSlot { get; set; } = -1;

    internal long VoiceSerial { get; set; }

    /// <summary>Played (again) since the audio phase last started its voice.</summary>
    internal bool Restarted { get; set; }

    /// <summary>Its <see cref="Time"/> was set since the audio phase last passed it on.</summary>
    internal bool Sought { get; set; }

    /// <summary>Set on the temporary sources of <see cref="Audio.PlayAt"/>: their object goes once the sound ends.</summary>
    internal bool DestroyWhenDone { get; set; }

    /// <summary>
    /// Starts the clip from its beginning (restarts it when already playing). A source that is
    /// disabled or on an inactive object logs a warning and does not play; no clip plays nothing.
    /// </summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source", this);
            return;
        }
        if (_clip == null) return;
        Position = 0;
        Restarted = true;
        Sought = false;
        IsPlaying = true;
        AudioRuntime.Started(this);
    }

    /// <summary>Stops at once.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        AudioRuntime.Stopped(this);
    }

    internal void Finish() => Stop();

    /// <summary>An instantiated copy takes every setting; clips, curves and groups are shared assets. It does not play.</summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        var t = (AudioSource)template;
        _clip = t._clip;
        Loop = t.Loop;
        _volume = t._volume;
        _pitch = t._pitch;
        Mute = t.Mute;
        Priority = t.Priority;
        _pan = t._pan;
        _spatialBlend = t._spatialBlend;
        _minDistance = t._minDistance;
        _maxDistance = t._maxDistance;
        RolloffMode = t.RolloffMode;
        CustomRolloff = t.CustomRolloff;
        DopplerLevel = t.DopplerLevel;
        ReverbZoneMix = t.ReverbZoneMix;
        BypassEffects = t.BypassEffects;
        BypassListenerEffects = t.BypassListenerEffects;
        BypassReverbZones = t.BypassReverbZones;
        Spatialize = t.Spatialize;
        OutputGroup = t.OutputGroup;
        DestroyWhenDone = t.DestroyWhenDone;
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}

/// <summary>
/// Marks where sound is heard from. Without one, the listener is the object tagged "MainCamera".
/// Either way only its (x, y) counts, with z = 0: the camera sits far off the play plane, and its
/// distance would make every positional sound much quieter.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => AudioRuntime.AddListener(this);

    protected internal override void OnDisabled() => AudioRuntime.RemoveListener(this);
}
