using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Core;

/// <summary>
/// Work that need not run every frame, spread over the frames: each object takes its turn once every
/// so many frames, by its instance identifier, so that many objects of one kind do not all do it at once.
/// </summary>
public static class StaggeredFrames
{
    /// <summary>True on the frames where <paramref name="transform"/>'s instance identifier and the frame count agree modulo <paramref name="cycle"/>.</summary>
    public static bool IsTurnOf(Transform transform, uint cycle) => (uint)transform.InstanceId % cycle == (uint)Clock.FrameCount % cycle;
}
