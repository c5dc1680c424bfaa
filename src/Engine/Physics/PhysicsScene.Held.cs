using nkast.Aether.Physics2D.Collision.Shapes;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// A circle switched off on its own while its body stays in the simulation (a shot whose flight
/// ended, a popped bubble) keeps its fixture off the solver, and takes it back when it is switched
/// on again on the same body, as pools do with the same objects all the time: the fixture goes back
/// as a new one would go on (the solver adds a fixture it makes the same way), then takes the
/// collider's centre and radius in place, so the simulation is the one a new fixture gives.
/// </summary>
internal sealed partial class PhysicsScene
{
    /// <summary>The collider is being switched off: its one circle fixture leaves the solver and waits on the collider.</summary>
    private void HoldFixture(Collider c)
    {
        c.HeldFixture = null;
        c.HeldFrame = null;
        if (c is not CircleCollider || c.Fixtures.Count != 1 || c.FrameIsImplicit) return;
        var frame = c.FrameBody;
        var f = c.Fixtures[0];
        if (frame == null || frame.World == null || !ReferenceEquals(f.Body, frame) || f.Shape is not CircleShape) return;
        ForgetFixture(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        frame.Remove(f);
        SolverBuildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        c.Fixtures.Clear();
        c.BuiltAsChain = false;
        c.HeldFixture = f;
        c.HeldFrame = frame;
    }

    /// <summary>
    /// The collider came onto its body's frame: a fixture it holds from that same body takes the
    /// circle the collider now makes and goes back on, unless the trigger flag changed meanwhile
    /// (then it is built anew). The shape is set before the fixture goes on, so the broad phase gets
    /// the box a new fixture would get.
    /// </summary>
    private void TakeBackHeld(Collider c)
    {
        var f = c.HeldFixture;
        var frame = c.HeldFrame;
        c.HeldFixture = null;
        c.HeldFrame = null;
        if (f == null || c.Fixtures.Count != 0 || !ReferenceEquals(frame, c.FrameBody) || frame!.World != World || c.Attached == null) return;
        if (f.IsSensor != c.IsTrigger || f.Shape.Density != (c.IsTrigger ? 0f : 1f) || f.Shape is not CircleShape shape) return;
        // The map the sync measures for a collider on its body: the pose against the body as the transforms show both.
        var body = c.Attached;
        var map = Affine2.WorldToFrame(body.LastX, body.LastY, body.LastAngle).After(Affine2.FromMatrix(c.Transform.LocalToWorld));
        if (!((CircleCollider)c).MapCircle(map, out var center, out float radius)) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var position = AetherConvert.ToAether(center);
        if (shape.Radius != radius) shape.Radius = radius;
        if (shape.Position != position) shape.Position = position;
        frame.Add(f);
        f.Friction = c.Material.Friction;
        f.Restitution = c.Material.Bounciness;
        SolverBuildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        c.Fixtures.Add(f);
        c.BuiltMap = map;
        body.ApplyMass();
        _pairsDirty = true;
    }
}
