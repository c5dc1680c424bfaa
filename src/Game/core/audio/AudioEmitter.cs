using System.Collections;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Core;

/// <summary>
/// One playing sound event, on a short-lived object named "AudioEmitter" under the audio manager.
/// It follows the object that asked for the sound and reacts when that object goes; the manager
/// collects it in the frame after its sound has ended or was stopped.
/// </summary>
public class AudioEmitter : Behaviour
{
    /// <summary>The requesting object's transform.</summary>
    public Transform? AttachedTo;

    private AudioSource? _Source;
    private AudioEvent? _AudioSoundEvent;
    private RoutineHandle? _FadeRoutine;

    public AudioSource? Source => _Source;

    public AudioEvent? AudioEvent => _AudioSoundEvent;

    /// <summary>True once nothing plays any more (stopped, or the sound ended).</summary>
    public bool Finished => _Source == null || !_Source.IsPlaying;

    /// <summary>A new emitter under the audio manager at the source's position, set up for the event but not yet playing.</summary>
    public static AudioEmitter Create(Transform? attachedTo, AudioEvent ev)
    {
        var o = new SceneObject("AudioEmitter");
        var manager = AudioManager.Instance;
        if (manager != null) o.Transform.SetParent(manager.Transform, worldPositionStays: false);
        if (attachedTo != null) o.Transform.Position = attachedTo.Position;
        var emitter = o.AddComponent<AudioEmitter>();
        emitter.AttachedTo = attachedTo;
        emitter._AudioSoundEvent = ev;
        emitter._Source = o.AddComponent<AudioSource>();
        ev.TransferToAudioSource(emitter._Source);
        return emitter;
    }

    public void Play()
    {
        if (_Source != null) _Source.Play();
    }

    /// <summary>Stops at once, or starts the fade-out when the event fades (only one fade runs).</summary>
    public void Stop()
    {
        if (_Source == null) return;
        float fade = _AudioSoundEvent == null ? 0f : _AudioSoundEvent.FadeOutTime;
        if (fade <= 0f)
        {
            _Source.Stop();
            _Source = null;
            return;
        }
        if (_FadeRoutine == null) _FadeRoutine = RunRoutine(FadeOut(fade));
    }

    /// <summary>A linear fade over <paramref name="FadeTime"/> real seconds (it runs during pauses); then the source stops with its volume restored.</summary>
    public IEnumerator FadeOut(float FadeTime)
    {
        var source = _Source;
        if (source == null) yield break;
        float startVolume = source.Volume;
        while (source.Volume > 0f)
        {
            source.Volume -= startVolume * Clock.UnscaledDelta / FadeTime;
            yield return null;
        }
        source.Stop();
        source.Volume = startVolume;
        _FadeRoutine = null;
        _Source = null;
    }

    /// <summary>Follows the requesting object; when it is gone a loop ends after its pass (or goes on, or stops, as the event says).</summary>
    protected internal override void OnAfterFrame()
    {
        if (_Source == null || _AudioSoundEvent == null) return;
        bool sourceGone = AttachedTo == null;
        if (!_AudioSoundEvent.DoNotTrackSourceMovement && !sourceGone) Transform.Position = AttachedTo!.Position;
        if (_Source.Loop && sourceGone && !_AudioSoundEvent.KeepLoopingWhenSourceDies) _Source.Loop = false;
        if (_AudioSoundEvent.StopWhenSourceDies && sourceGone) Stop();
    }
}
