using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitkin.Engine.Physics;

/// <summary>One physics step, in order.</summary>
internal sealed partial class PhysicsScene
{
    /// <summary>Bytes the solver's own steps have allocated on this thread so far (for the allocation benchmarks).</summary>
    internal long SolverStepBytes { get; private set; }

    /// <summary>Stopwatch ticks the solver's own steps have taken so far (for the benchmarks: the library's share of a step).</summary>
    internal long SolverStepTicks { get; private set; }

    /// <summary>
    /// Runs one step of <paramref name="dt"/> seconds: 1 push transform changes to the bodies,
    /// 2 apply gravity (mass × gravity × scale) and pending moves, 3 step the solver, 4 write each
    /// moved body back to its transform, 5 build this step's contact and trigger events.
    /// </summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;

        // 1. Transform changes to bodies.
        Sync();

        // 2. Gravity and moves. The solver's own damping is the linear drag.
        var g = AetherConvert.ToAether(Gravity);
        foreach (var body in _bodies)
        {
            var b = body.Aether!;
            body.PreStepVelocity = AetherConvert.ToEngine(b.LinearVelocity);
            if (body.HasMoveTarget)
            {
                body.SavedVelocity = body.PreStepVelocity;
                var p = b.Position;
                b.LinearVelocity = new AVec((body.MoveTarget.x - p.X) / dt, (body.MoveTarget.y - p.Y) / dt);
                // Contacts of this step see the body move as it does in it.
                body.PreStepVelocity = AetherConvert.ToEngine(b.LinearVelocity);
                continue;
            }
            if (b.BodyType != AetherBodyType.Dynamic || body.GravityScale == 0f) continue;
            float k = b.Mass * body.GravityScale;
            var f = new AVec(g.X * k, g.Y * k);
            var c = b.WorldCenter;
            b.ApplyForce(ref f, ref c);
        }

        // 3. The solver, after the trigger pairs kept here are updated as its own contacts are at the
        // start of its step. Its contact callbacks are not used: events come from the touching set below.
        AllocationMeter.Enter(typeof(PhysicsScene), "trigger pairs");
        UpdateTriggerContacts();
        AllocationMeter.Leave();
        long before = GC.GetAllocatedBytesForCurrentThread();
        AllocationMeter.Enter(typeof(PhysicsScene), "the physics library's step");
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt);
        SolverStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        AllocationMeter.Leave();
        SolverStepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        StepNumber++;

        // 4. Bodies to transforms, parents before children so a child's pose is not moved after it is written.
        WriteBack();

        // 5. Events, dispatched later by DispatchContacts.
        AllocationMeter.Enter(typeof(PhysicsScene), "events");
        BuildEvents();
        AllocationMeter.Leave();
    }

    private void WriteBack()
    {
        SortByDepthIfNeeded();
        // One pass, parents first: when a body's turn comes every body above it has written, so its
        // transform's version is final here and its record is still at hand for the marks.
        foreach (var body in _bodies)
        {
            var b = body.Aether!;
            if (body.HasMoveTarget)
            {
                body.HasMoveTarget = false;
                b.LinearVelocity = AetherConvert.ToAether(body.SavedVelocity);
            }
            var p = b.Position;
            float angle = b.Rotation;
            var t = body.OwnTransform;
            int before = body.SyncedPose;
            if (p.X != body.LastX || p.Y != body.LastY || angle != body.LastAngle)
            {
                // A parent body written just before may have turned this transform as well: turn it from
                // where it stands now, not from where this body last left it.
                float from = body.LastAngle;
                if (body.Depth > 0 && t.PoseVersion != body.SyncedPose) t.GetPhysicsPose(out _, out _, out from);
                t.SetPhysicsPose(p.X, p.Y, angle, angle - from);
                body.LastX = p.X;
                body.LastY = p.Y;
                body.LastAngle = angle;
            }
            else if (body.Depth == 0)
            {
                // Not moved, and no body above it to carry it: its transform and colliders are as the sync
                // before the step left them, marked synced.
                continue;
            }
            else if (t.PoseVersion != body.SyncedPose)
            {
                // It did not move itself but was carried by a parent body's write (a kinematic capture
                // under a flying shot, a frozen player inside the lander): it follows its transform now;
                // marking it synced instead would leave it behind for good.
                SyncBody(body);
            }
            body.SyncedPose = t.PoseVersion;
            if (t.HasChildren)
            {
                // Colliders may sit on transforms below the body's, moved by its write: each is marked synced.
                var colliders = body.Colliders;
                for (int i = 0; i < colliders.Count; i++)
                {
                    var c = colliders[i];
                    c.SyncedPose = c.OwnTransform.PoseVersion;
                }
            }
            else
            {
                // Every collider of the body sits on its transform: the next sync takes the write from here
                // (see WrittenBackOnly) and the colliders, out of the cache after the solver's step, are left alone.
                t.PoseBeforePhysicsWrite = before;
                t.PoseAfterPhysicsWrite = t.PoseVersion;
            }
        }
    }

    // The parent changes and the body list the bodies' depths were last counted for.
    private int _depthsAtParentChanges = -1;
    private bool _depthsStale = true;

    private void SortByDepthIfNeeded()
    {
        // Depths change only with a parent change or a body coming or going.
        if (!_depthsStale && _depthsAtParentChanges == Transform.ParentChanges) return;
        _depthsStale = false;
        _depthsAtParentChanges = Transform.ParentChanges;
        bool sorted = true;
        int previous = 0;
        foreach (var body in _bodies)
        {
            int depth = 0;
            for (var t = body.Transform.Parent; t != null; t = t.Parent) depth++;
            body.Depth = depth;
            if (depth < previous) sorted = false;
            previous = depth;
        }
        if (sorted) return;
        // A stable insertion sort in place: bodies of one depth keep their order, and nothing is allocated.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > body.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = body;
        }
    }
}
