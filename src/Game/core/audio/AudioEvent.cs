using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// One sound event of a bank: the clip played under <see cref="EventName"/> with its playback
/// settings. Events of a bank are the bank's own objects, so their play count is shared by every
/// play of that event.
/// </summary>
[Serializable]
public class AudioEvent
{
    public string EventName = "";

    /// <summary>Weight among the events of the same name.</summary>
    public float RandomWeight = 1f;

    public float Volume = 1f;

    /// <summary>The sound; an event without clip never plays.</summary>
    public AudioClip? AudioClip;

    public int Priority = 128;

    /// <summary>Authored, not used by the manager.</summary>
    public int GroupID;

    /// <summary>Most simultaneous plays of this event; 0 = no limit.</summary>
    public int Limit;

    public bool Loop;

    /// <summary>Seconds of fade when stopped; 0 = stop at once.</summary>
    public float FadeOutTime;

    public bool StopWhenSourceDies;
    public bool KeepLoopingWhenSourceDies;
    public bool DoNotTrackSourceMovement;
    public bool BypassEffects;
    public bool BypassListenerEffects;
    public bool BypassReverbZones;
    public float DopplerLevel = 1f;
    public float MaxDistance = 500f;
    public float MinDistance = 1f;
    public bool Mute;
    public AudioMixerGroup? OutputAudioMixerGroup;
    public float PanStereo;
    public float Pitch = 1f;
    public bool Spatialize;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    public Curve? CustomRolloffCurve;

    /// <summary>0 = flat, 1 = fully positional.</summary>
    public float SpatialBlend;

    public float ReverbZoneMix = 1f;

    /// <summary>The bank it was loaded from (set when loaded).</summary>
    [NotStored]
    public string BankName = "";

    /// <summary>Emitters of this event now playing.</summary>
    [NotStored]
    public int IntstanceCount;

    /// <summary>Copies the playback settings onto an audio source.</summary>
    public void TransferToAudioSource(AudioSource source)
    {
        source.Loop = Loop;
        source.Volume = Volume;
        source.Clip = AudioClip;
        source.BypassEffects = BypassEffects;
        source.BypassListenerEffects = BypassListenerEffects;
        source.BypassReverbZones = BypassReverbZones;
        source.DopplerLevel = DopplerLevel;
        source.MaxDistance = MaxDistance;
        source.MinDistance = MinDistance;
        source.Mute = Mute;
        source.OutputGroup = OutputAudioMixerGroup;
        source.PanStereo = PanStereo;
        source.Pitch = Pitch;
        source.Priority = Priority;
        source.RolloffMode = RolloffMode;
        source.SpatialBlend = SpatialBlend;
        source.ReverbZoneMix = ReverbZoneMix;
        source.Spatialize = Spatialize;
        if (RolloffMode == AudioRolloffMode.Custom) source.CustomRolloff = CustomRolloffCurve;
    }

    /// <summary>Copies an audio source's settings into this event.</summary>
    public void TransferFromAudioSource(AudioSource source)
    {
        Loop = source.Loop;
        Volume = source.Volume;
        AudioClip = source.Clip;
        BypassEffects = source.BypassEffects;
        BypassListenerEffects = source.BypassListenerEffects;
        BypassReverbZones = source.BypassReverbZones;
        DopplerLevel = source.DopplerLevel;
        MaxDistance = source.MaxDistance;
        MinDistance = source.MinDistance;
        Mute = source.Mute;
        OutputAudioMixerGroup = source.OutputGroup;
        PanStereo = source.PanStereo;
        Pitch = source.Pitch;
        Priority = source.Priority;
        RolloffMode = source.RolloffMode;
        SpatialBlend = source.SpatialBlend;
        ReverbZoneMix = source.ReverbZoneMix;
        Spatialize = source.Spatialize;
        CustomRolloffCurve = source.CustomRolloff;
    }

    /// <summary>A new event with the same playback settings (not the name, limit, bank or play count).</summary>
    public AudioEvent Clone()
    {
        var copy = (AudioEvent)MemberwiseClone();
        copy.EventName = "";
        copy.Limit = 0;
        copy.BankName = "";
        copy.IntstanceCount = 0;
        return copy;
    }
}

/// <summary>A stored list of sound events, mounted by name through the audio manager.</summary>
public class AudioEventBank : DataAsset
{
    public List<AudioEvent> AudioEvents = new();
}
