using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Animation;

/// <summary>
/// Advances every enabled animator on an active object once per frame, after routines and before
/// the after-frame callbacks, in creation order: Normal animators by the scaled frame time (0 at
/// time scale 0), Unscaled ones by real time. Animation events and root motion are delivered there.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    public override void Animate()
    {
        foreach (var animator in AnimatorRegistry.Snapshot())
        {
            if (!animator.IsAlive || animator.IsMarkedForDestroy || !animator.IsActiveAndEnabled) continue;
            float dt = animator.UpdateMode == AnimatorUpdateMode.Unscaled ? Clock.UnscaledDelta : Clock.Delta;
            ObjectRuntime.SafeInvoke(animator, "Animate", dt, static (a, t) => a.Advance(t));
        }
    }
}
