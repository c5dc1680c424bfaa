using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Plugs the 2D simulation into the host's frame. In each physics step, after the components'
/// physics-step callbacks, <see cref="PhysicsStep"/> syncs moved transforms into the bodies, applies
/// gravity, steps the solver by <see cref="Clock.StepLength"/> and writes the bodies back;
/// <see cref="DispatchContacts"/> then delivers that step's begin, stay and end callbacks. The host
/// runs no step while the time scale is 0. Queries through <see cref="Physics2D"/> work with or
/// without this system; only stepping needs it.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    /// <inheritdoc />
    public override void PhysicsStep() => PhysicsScene.Current.Step(Clock.StepLength);

    /// <inheritdoc />
    public override void DispatchContacts() => PhysicsScene.Current.Dispatch();
}
