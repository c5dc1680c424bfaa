using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Makes a hidden plant or item appear with a scale-in when its planet is complete. The object (or
/// <see cref="animateChild"/>) grows from the curve's first value to its own scale on the unscaled clock, then
/// <see cref="onSpawnFinished"/> runs. Objects restored from a save are shown by their planet without it.
/// </summary>
public class AnimateSpawn : Behaviour
{
    /// <summary>The sound event played as the object appears.</summary>
    public const string SpawnSound = "SPAWN";

    /// <summary>The part that scales; the object itself when none is given.</summary>
    public Transform? animateChild;

    /// <summary>Scale factor over seconds of the scale-in; its last key ends it.</summary>
    public Curve spawnAnimation = Curve.EaseInOut(0f, 0f, 0.5f, 1f);

    [Serializable]
    public class SpawnFinishedEvent : SceneEvent
    {
    }

    /// <summary>Raised when the scale-in has ended.</summary>
    public SpawnFinishedEvent onSpawnFinished = new();

    /// <summary>Shows the object with its scale-in; nothing while objects are being restored from a save.</summary>
    public void Spawn()
    {
        var save = SaveManager.Instance;
        if (save != null && save.isLoadingObjectFromSave) return;
        SceneObject.SetActive(true);
        RunRoutine(ScaleIn());
    }

    private IEnumerator ScaleIn()
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(SpawnSound, SceneObject);
        Transform target = animateChild != null ? animateChild : Transform;
        Vector3 scale = target.LocalScale;
        float start = UnscaledNow();
        float end = spawnAnimation.LastKeyTime;
        for (float elapsed = 0f; elapsed < end; elapsed = UnscaledNow() - start)
        {
            target.LocalScale = scale * spawnAnimation.Evaluate(elapsed);
            yield return null;
        }
        target.LocalScale = scale;
        onSpawnFinished.Invoke();
    }

    private static float UnscaledNow()
    {
        var gm = GameManager.Instance;
        return gm != null ? gm.unscaledGameTime : Clock.UnscaledTime;
    }
}
