using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// Ends its object's life, now or after a delay, unless a handler of its destroy request vetoes it;
/// a pool's handler vetoes and takes the object back. Code that ends an object asks its destroyer
/// and need not know whether the object is pooled.
/// </summary>
public class Destroyer : Behaviour
{
    /// <summary>Answers true to let the destruction go ahead, false to veto it.</summary>
    public delegate bool DestroyRequestHandler(Component destroyer, float delay);

    /// <summary>When enabled, destroy the object after <see cref="destroyDelay"/>.</summary>
    public bool destroyOnEnable;

    /// <summary>Seconds of the scaled clock before that destruction.</summary>
    public float destroyDelay;

    /// <summary>Asked before the object is destroyed; the last handler's answer counts.</summary>
    public event DestroyRequestHandler? DestroyRequest;

    protected internal override void OnEnabled()
    {
        if (destroyOnEnable && Allowed(destroyDelay)) InvokeLater(nameof(DestroySelf), destroyDelay);
    }

    /// <summary>Destroys the object now, unless vetoed.</summary>
    public void DestroyObject()
    {
        if (Allowed(0f)) DestroySelf();
    }

    /// <summary>With <see cref="destroyOnEnable"/>: the pending destruction is put off to <paramref name="delay"/> from now. The handlers are not asked.</summary>
    public void ResetDestroyDelay(float delay)
    {
        if (!destroyOnEnable) return;
        destroyDelay = delay;
        CancelTimedCalls(nameof(DestroySelf));
        InvokeLater(nameof(DestroySelf), delay);
    }

    private bool Allowed(float delay) => DestroyRequest == null || DestroyRequest(this, delay);

    /// <summary>The object disappears at the end of the frame.</summary>
    private void DestroySelf() => Destroy(SceneObject);
}
