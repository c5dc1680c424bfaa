namespace Orbitkin.Engine.Objects;

public abstract partial class EngineObject
{
    /// <summary>
    /// Destroys an object or component at the next flush point (after the current physics step's
    /// contacts, or at the end of the frame); with a delay, that many seconds later on the scaled
    /// clock. Until then it still exists but receives no more frame, physics or contact callbacks.
    /// </summary>
    public static void Destroy(EngineObject target, float delaySeconds = 0f) => ObjectRuntime.Destroy(target, delaySeconds);

    /// <summary>Destroys at once, with its callbacks (children before parents).</summary>
    public static void DestroyNow(EngineObject target) => ObjectRuntime.DestroyNow(target);
}
