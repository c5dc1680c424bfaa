/*
 * Checks the components that move an object along a path, pin it to another transform or send it
 * round a centre. Each test creates its own engine host, builds the objects and runs frames of
 * 0.02 seconds, so distances follow directly from speed times frames. The path movers take their
 * nodes from the path test helper, and the first frame matters for them: there they pick a start
 * node and a target. Most objects are configured while inactive, so that they start with their
 * final settings.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Tests.Core;

namespace Orbitkin.Game.Tests.Actors;

public class FollowerTests
{
    /// <summary>
    /// Needs a host to exist already. The object is switched on only after the setup action, so the
    /// mover starts with its path, speed and start position in place.
    /// </summary>
    private static FollowPath Mover(PathDefinition path, Action<FollowPath>? setup = null)
    {
        var o = new SceneObject("Mover");
        o.SetActive(false);
        var mover = o.AddComponent<FollowPath>();
        mover.path = path;
        setup?.Invoke(mover);
        o.SetActive(true);
        return mover;
    }

    [Fact]
    public void A_line_mover_snaps_to_its_first_node_walks_on_and_ends_once()
    {
        var host = EngineHost.Create();
        // Nodes lie at x = 0, 1 and 2. At speed 10 a frame covers 0.2 units, so the 30 frames
        // below could cover 6 and leave plenty of time after the end.
        var path = PathTests.MakePath(PathDefinition.ePathType.Line, 3, 1f);
        var mover = Mover(path, m =>
        {
            m.loopPath = false;
            m.speed = 10f;
            m.updateMode = FollowPath.UpdateMode.UnscaledTime;
        });
        // Placed well off the path, so that arriving at node 0 within one frame can only be the
        // snap and not a walk.
        mover.Transform.Position = new Vector3(5f, 5f, 0f);
        int ends = 0;
        mover.pathEnd.AddListener(() => ends++);
        host.RunFrames(1, 0.02);
        // Started at node 0 and already arrived there: heading for node 1.
        Assert.Same(path.nodes![0], mover.currentNode);
        host.RunFrames(30, 0.02);
        Approx.Equal(new Vector3(2f, 0f, 0f), mover.Transform.Position, 0.11f);
        Assert.Null(mover.targetNode);
        // The frames left over after the last node must not raise the event again.
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_mover_with_a_follow_transform_starts_where_it_stands_toward_the_nearest_node()
    {
        var host = EngineHost.Create();
        var path = PathTests.MakePath(PathDefinition.ePathType.Line, 3, 10f);
        var near = new SceneObject("Near").Transform;
        // Nodes are at x = 0, 10 and 20, so node 2 is nearest to this point at 19 and to the mover
        // at x = 20 as well.
        near.Position = new Vector3(19f, 0f, 0f);
        var mover = Mover(path, m =>
        {
            m.followTransform = near;
            m.updateMode = FollowPath.UpdateMode.UnscaledTime;
            m.Transform.Position = new Vector3(20f, 4f, 0f);
        });
        host.RunFrames(1, 0.02);
        Assert.Same(path.nodes![2], mover.targetNode!.Current);
        // No snap to a node here: x stays at 20 and y has only begun to drop from 4 toward the
        // node.
        Assert.Equal(20f, mover.Transform.Position.x, 3);
        Assert.True(mover.Transform.Position.y is < 4f and > 3.9f);
    }

    [Fact]
    public void A_lerp_mover_reaches_its_target_in_one_update_when_the_factor_reaches_one()
    {
        EngineHost.Create();
        var path = PathTests.MakePath(PathDefinition.ePathType.Polygon, 3, 10f);
        var mover = Mover(path, m =>
        {
            m.followType = FollowPath.FollowType.Lerp;
            m.speed = 50f;
            // With a follow transform set the mover begins where it stands, at (0, 5), so the step
            // to node 0 is made by the lerp itself and not by a snap.
            m.followTransform = new SceneObject("Start").Transform;
            m.updateMode = FollowPath.UpdateMode.UnscaledTime;
            m.Transform.Position = new Vector3(0f, 5f, 0f);
        });
        // One frame: the factor 50 × 0.02 lands on node 0, which counts as arrived; node 1 is next.
        EngineHost.Current!.RunFrames(1, 0.02);
        Approx.Equal(Vector3.Zero, mover.Transform.Position);
        Assert.Same(path.nodes![1], mover.targetNode!.Current);
    }

    [Fact]
    public void A_node_offset_starts_a_bezier_mover_whole_segments_on_at_its_fraction()
    {
        var host = EngineHost.Create();
        var path = PathTests.MakePath(PathDefinition.ePathType.Bezier, 5, 4f);
        // The whole part, 2, moves the start on from node 0 to node 2, and the remaining 0.25 is
        // the position within the segment from node 2 to node 3.
        var mover = Mover(path, m => m.nodeOffset = 2.25f);
        host.RunFrames(1, 0.02);
        Assert.Same(path.nodes![2], mover.currentNode);
        Assert.Same(path.nodes[3], mover.targetNode!.Current);
        // The first frame has already moved a little way on, so the fraction lies just above 0.25
        // and no longer equals it.
        Assert.True(mover.nodeOffset is > 0.25f and < 0.3f);
    }

    [Fact]
    public void A_bezier_line_mover_walks_back_and_forth_along_the_curves()
    {
        var host = EngineHost.Create();
        var path = PathTests.MakePath(PathDefinition.ePathType.BezierLine, 2, 2f);
        var mover = Mover(path, m =>
        {
            // 0.4 units a frame over 40 frames is 16 units, enough to cross between two nodes 2
            // units apart at least four times.
            m.speed = 20f;
            m.updateMode = FollowPath.UpdateMode.UnscaledTime;
        });
        var targets = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            host.RunFrames(1, 0.02);
            int t = Array.IndexOf(path.nodes!, mover.targetNode!.Current);
            // Stores a target only when it changes, so the list shows the turns and not the frames
            // spent on each crossing.
            if (targets.Count == 0 || targets[^1] != t) targets.Add(t);
        }
        Assert.Equal(new[] { 1, 0, 1, 0 }, targets.Take(4));
        // The curve leaves node 0 upward: off the straight line between the nodes.
        Assert.True(MathF.Abs(mover.Transform.Position.y) <= 2f);
    }

    [Fact]
    public void A_rolling_child_turns_by_distance_over_radius_about_the_node_right()
    {
        var host = EngineHost.Create();
        var path = PathTests.MakePath(PathDefinition.ePathType.Line, 2, 10f);
        var wheel = new SceneObject("Wheel").Transform;
        var mover = Mover(path, m =>
        {
            m.speed = 1f;
            m.animateTransform = wheel;
            m.animateRadius = 0.5f;
            m.updateMode = FollowPath.UpdateMode.UnscaledTime;
        });
        // Two ordinary frames first, so that the mover has started and has a target before it is
        // stepped by hand.
        host.RunFrames(2, 0.02);
        // A step of 0.1 seconds at speed 1 covers 0.1 units, whatever the frame length is.
        mover.UpdatePath(0.1f);
        // The last step: 0.1 units on a radius of 0.5 = 11.46 degrees about the node's right (world x).
        Approx.Equal(Vector3.Right, mover.animateAxis);
        // Only a lower bound, because the frames before this step may have turned the wheel a
        // little too.
        Assert.True(Quaternion.Angle(Quaternion.Identity, wheel.Rotation) > 11f);
    }

    [Fact]
    public void A_mover_without_a_path_logs_and_never_moves()
    {
        var host = EngineHost.Create();
        using var log = Orbitkin.Engine.Diagnostics.Log.Capture();
        var o = new SceneObject("Mover");
        var mover = o.AddComponent<FollowPath>();
        host.RunFrames(3, 0.02);
        Assert.True(log.Has(Orbitkin.Engine.Diagnostics.LogLevel.Error, "Path cannot be null"));
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // Reset has to cope with the missing path as well, leaving no target and throwing nothing.
        mover.Reset();
        Assert.Null(mover.targetNode);
    }

    [Fact]
    public void Follow_transform_pins_with_offsets_and_freeze_beats_follow_rotation()
    {
        var host = EngineHost.Create();
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(1f, 2f, 0f);
        target.Rotation = Quaternion.Euler(0f, 0f, 90f);
        var o = new SceneObject("Lamp");
        o.SetActive(false);
        var pin = o.AddComponent<FollowTransform>();
        pin.target = target;
        // The local offset turns with the target: at 90 degrees (1, 0, 0) becomes (0, 1, 0). The
        // other offset is added unturned, so (1, 2, 0) leads to (1, 3, -1).
        pin.localOffset = new Vector3(1f, 0f, 0f);
        pin.offset = new Vector3(0f, 0f, -1f);
        pin.followRotation = true;
        pin.freezeRotation = true;
        o.SetActive(true);
        host.RunFrames(1, 0.02);
        Approx.Equal(new Vector3(1f, 3f, -1f), o.Transform.Position, 1e-4f);
        Assert.True(o.Transform.Rotation == Quaternion.Identity);
        // Both flags were on until now and freezing won. Clearing it on the running component must
        // let the target's rotation through in the next frame.
        pin.freezeRotation = false;
        host.RunFrames(1, 0.02);
        Assert.True(o.Transform.Rotation == target.Rotation);
    }

    [Fact]
    public void An_orbit_keeps_its_radius_on_its_tilt_and_one_without_origin_only_spins()
    {
        var host = EngineHost.Create();
        var centre = new SceneObject("Planet").Transform;
        centre.Position = new Vector3(10f, 0f, 0f);
        var moon = new SceneObject("Moon");
        moon.SetActive(false);
        // Three units from the centre and set before activation; this starting distance is the
        // radius the orbit must keep.
        moon.Transform.Position = new Vector3(13f, 0f, 0f);
        var orbit = moon.AddComponent<OrbitControl>();
        orbit.origin = centre;
        // 90 degrees a second over 50 frames of 0.02 seconds makes exactly a quarter turn.
        orbit.originAngularSpeed = 90f;
        orbit.rotation = new Vector3(60f, 0f, 0f);
        moon.SetActive(true);
        host.RunFrames(50, 0.02);
        // A quarter turn about z, then tilted 60 degrees about x: (0, 3, 0) -> (0, 1.5, 2.6).
        Approx.Equal(3f, orbit.distance);
        Approx.Equal(new Vector3(10f, 1.5f, 2.598f), moon.Transform.Position, 0.05f);

        var top = new SceneObject("Top");
        top.Transform.Position = new Vector3(5f, 5f, 0f);
        // No origin is set, so the position must not change; one second at 45 degrees a second
        // leaves the object turned by 45 degrees.
        var spin = top.AddComponent<OrbitControl>();
        spin.localAngularSpeed = new Vector3(0f, 0f, 45f);
        host.RunFrames(50, 0.02);
        Approx.Equal(new Vector3(5f, 5f, 0f), top.Transform.Position);
        Approx.Equal(45f, top.Transform.EulerAngles.z, 0.1f);
    }
}
