using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Raises events at key times of an <see cref="AnimateTransform"/>'s cycle of <see cref="length"/>
/// seconds: each key whose time the animation passed since the last frame. Nothing is raised while
/// the game is paused, and a key at the wrap itself is skipped.
/// </summary>
public class AnimateTransformEvent : Behaviour
{
    [Serializable]
    public class KeyEvent
    {
        public SceneEvent animateEvent = new();
        public float time;
    }

    public KeyEvent[] keyEvents = Array.Empty<KeyEvent>();
    public AnimateTransform? animateTransform;
    public float length = 1f;

    protected internal override void OnFrame()
    {
        if (animateTransform == null || length <= 0f) return;
        float now = animateTransform.animateTime;
        float prev = MathHelper.Modulo(now - Clock.Delta, length);
        float cur = MathHelper.Modulo(now, length);
        if (prev == cur) return;
        foreach (var key in keyEvents)
            if (key != null && prev < key.time && key.time <= cur) key.animateEvent.Invoke();
    }

    /// <summary>Plays the named sound event at this object.</summary>
    [Bindable]
    public void PlayAudio(string name)
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(name, SceneObject);
    }
}
