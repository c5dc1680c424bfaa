using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Objects;

internal static partial class ObjectRuntime
{
    /// <summary>The only method an animation event may name; events naming another are dropped.</summary>
    public const string AnimEventMethod = "OnAnimEvent";

    private static readonly HashSet<string> ReportedAnimEventMethods = new(StringComparer.Ordinal);

    /// <summary>
    /// Delivers an animation event to the components of the animator's object: <c>OnAnimEvent(text)</c>
    /// on each component that overrides it, in component order, disabled ones included (like every
    /// call by name); nothing on an inactive, marked or destroyed object. Called by the animator in
    /// the animation phase.
    /// </summary>
    public static void DeliverAnimEvent(SceneObject target, string text)
    {
        if (!CanReceiveCalls(target)) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed || c.IsMarkedForDestroy || !TypeInfoCache.Get(c.GetType()).Overrides(CallbackKind.AnimEvent)) continue;
            SafeInvoke(c, AnimEventMethod, () => c.OnAnimEvent(text));
        }
    }

    /// <summary>
    /// Delivers an animation event as authored (a method name and a text argument). Only
    /// <see cref="AnimEventMethod"/> is called; an event naming another method is logged once per
    /// name and dropped.
    /// </summary>
    public static void DeliverAnimEvent(SceneObject target, string methodName, string argument)
    {
        if (methodName == AnimEventMethod)
        {
            DeliverAnimEvent(target, argument);
            return;
        }
        if (ReportedAnimEventMethods.Add(methodName))
            Log.Warning($"Animation event '{methodName}' on '{target.Name}' is dropped: animation events call {AnimEventMethod}(text) only.", target);
    }

    /// <summary>
    /// Delivers this frame's root motion to the components of the animator's object that override
    /// <c>OnRootMotion</c>. Returns true when one did: the animator then leaves the transform alone.
    /// </summary>
    public static bool DeliverRootMotion(SceneObject target, Vector3 deltaPosition, Quaternion deltaRotation)
    {
        if (!CanReceiveCalls(target)) return false;
        bool taken = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed || c.IsMarkedForDestroy || !TypeInfoCache.Get(c.GetType()).Overrides(CallbackKind.RootMotion)) continue;
            taken = true;
            SafeInvoke(c, "OnRootMotion", () => c.OnRootMotion(deltaPosition, deltaRotation));
        }
        return taken;
    }

    private static bool CanReceiveCalls(SceneObject? target) =>
        target is not null && !target.IsDestroyed && !target.IsMarkedForDestroy && target.ActiveInHierarchy;

}
