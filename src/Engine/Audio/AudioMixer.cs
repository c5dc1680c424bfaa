namespace Orbitkin.Engine.Audio;

/// <summary>
/// Volume groups in a tree under "Master", with exposed volume parameters in decibels. The engine's
/// mixer (<see cref="Audio.Mixer"/>) has the groups "Master", "Music" and "SFX"; "musicVol" drives
/// Music and "sfxVol" drives SFX. Gain = 10^(dB/20); −80 dB and below is silent.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The exposed parameter of the Music group's volume.</summary>
    public const string MusicVolumeParameter = "musicVol";

    /// <summary>The exposed parameter of the SFX group's volume.</summary>
    public const string SfxVolumeParameter = "sfxVol";

    /// <summary>At or below this many decibels a group is silent.</summary>
    public const float SilentDb = -80f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    /// <summary>A mixer with "Master", "Music" and "SFX" and the parameters "musicVol" and "sfxVol".</summary>
    public AudioMixer(string name = "Master")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
        Music = AddGroup("Music", Master);
        Sfx = AddGroup("SFX", Master);
        ExposeVolume(MusicVolumeParameter, Music);
        ExposeVolume(SfxVolumeParameter, Sfx);
    }

    public string Name { get; }

    /// <summary>The root group.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>The music group.</summary>
    public AudioMixerGroup Music { get; }

    /// <summary>The sound-effects group; sources with no output group play through it.</summary>
    public AudioMixerGroup Sfx { get; }

    /// <summary>
    /// The leveller on the effects (every group but the music and those under it), or null for none: it rides the
    /// effects' gain over seconds towards a loudness, leaving the music as it is.
    /// </summary>
    public LevellerSettings? EffectsLeveller { get; set; }

    /// <summary>Every group, the master first.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The group of that name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name) => _groups.FirstOrDefault(g => g.Name == name);

    /// <summary>Adds a group below <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent);
        _groups.Add(g);
        return g;
    }

    /// <summary>Exposes a group's volume (dB) under a parameter name.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[parameter] = group;
    }

    /// <summary>Sets an exposed parameter in dB (clamped to −80..20). False for an unknown name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposed.TryGetValue(parameter, out var g) || float.IsNaN(decibels)) return false;
        g.VolumeDb = decibels;
        return true;
    }

    /// <summary>Reads an exposed parameter in dB. False for an unknown name.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        if (_exposed.TryGetValue(parameter, out var g))
        {
            decibels = g.VolumeDb;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>Linear gain of a level in decibels; 0 at or below −80 dB.</summary>
    public static float DbToGain(float decibels) => decibels <= SilentDb ? 0f : MathF.Pow(10f, decibels / 20f);
}

/// <summary>One volume group of a mixer.</summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>The group this one feeds (null for the master).</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own volume in dB, −80..20 (0 = unchanged).</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = Math.Clamp(value, AudioMixer.SilentDb, 20f);
    }

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent) gain *= AudioMixer.DbToGain(g.VolumeDb);
            return gain;
        }
    }

    /// <summary>Whether this group is <paramref name="group"/> or feeds it, directly or through others.</summary>
    public bool IsWithin(AudioMixerGroup group)
    {
        for (var g = this; g != null; g = g.Parent)
            if (g == group) return true;
        return false;
    }

    public override string ToString() => Name;
}
