/*
 * Moves the end of a rope around blocks and checks its bend points, free length and hinge, and
 * also covers climbing, cutting and the ripple of slack. In ropePositions the anchor comes first
 * and the corners follow in the order they were wrapped. The last entry is the pivot, where the
 * hinge sits, and ropeLength is the free part from there to the end. The constructor leaves a
 * straight rope of length 4 behind, and tests go on from it with SwingTo or by setting input flags
 * before a frame.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Visuals;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Player;

/// <summary>
/// The rope on a small physics scene: anchor at (0, 4), the end at (0, 0) with no body, so a test
/// puts the end where it swings to and steps once; square blocks on layer 12.
/// </summary>
public sealed class RopeSystemTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly RopeSystem _rope;

    public RopeSystemTests()
    {
        _host = GravityFixture.Host(worldManager: false);
        var anchor = new SceneObject("Anchor");
        anchor.Transform.Position = new Vector3(0f, 4f, 0f);
        var hinge = new SceneObject("Hinge");
        var end = new SceneObject("RopeEnd");
        // Switched off while the references are filled in, so the rope first becomes active with
        // anchor, hinge and renderer in place.
        end.SetActive(false);
        _rope = end.AddComponent<RopeSystem>();
        _rope.ropeAttachAnchor = anchor;
        _rope.ropeHingeAnchor = hinge;
        _rope.ropeRenderer = new SceneObject("RopeLine").AddComponent<LineMeshRenderer>();
        end.SetActive(true);
        _host.Step();
    }

    public void Dispose() => _host.Shutdown();

    private static void Block(Vector2 min, Vector2 max)
    {
        var o = new SceneObject("Block") { Layer = Layers.Ground };
        // Corners run anticlockwise from the lower left. Tests expect bend points exactly at these
        // coordinates.
        o.AddComponent<PolygonCollider>().Points = new[] { min, new Vector2(max.x, min.y), max, new Vector2(min.x, max.y) };
    }

    private void SwingTo(float x, float y, int steps = 1)
    {
        // The end jumps, so the rope sees the whole move as one sweep in the next step. Further
        // steps run with the end at rest.
        _rope.Transform.Position = new Vector3(x, y, 0f);
        _host.Step(steps);
    }

    [Fact]
    public void A_rope_wraps_at_the_first_corner_met_and_unwraps_once_back_across_the_previous_segment()
    {
        Block(V(1f, 1f), V(3f, 3f));
        Equal(4f, _rope.ropeLength, 1e-4f);
        SwingTo(4f, 0f);
        Assert.Equal(new[] { V(0f, 4f), V(1f, 1f) }, _rope.ropePositions);
        // The wrapped part from (0, 4) to (1, 1) is √10, about 3.16, which leaves about 0.84 of
        // the 4 free.
        Equal(4f - MathF.Sqrt(10f), _rope.ropeLength, 1e-3f);
        Equal(V(1f, 1f), (Vector2)_rope.ropeHingeAnchor!.Transform.Position, 1e-5f);

        // Just on the far side of the line from the anchor through the corner: still wrapped.
        SwingTo(1.6f, -0.5f);
        Assert.Equal(2, _rope.ropePositions.Count);
        // The line from the anchor through (1, 1) reaches y = −0.5 at x = 1.5. The end at 1.6 was
        // still beyond it, and 1.3 is back across, which releases the corner.
        SwingTo(1.3f, -0.5f);
        Assert.Single(_rope.ropePositions);
        Equal(V(0f, 4f), (Vector2)_rope.ropeHingeAnchor.Transform.Position, 1e-5f);
    }

    [Fact]
    public void Two_corners_crossed_in_one_step_both_wrap_and_they_unwrap_one_per_step()
    {
        Block(V(1f, 1f), V(3f, 3f));
        // From (1, 1) the straight line to the end passes x = 3 at y = 1.25, inside the block, so
        // the rope must bend at (3, 1) as well within the same step.
        SwingTo(5f, 1.5f);
        Assert.Equal(new[] { V(0f, 4f), V(1f, 1f), V(3f, 1f) }, _rope.ropePositions);
        SwingTo(0f, 0f);
        // The end is back where it started, yet one step releases just the last corner, leaving
        // the anchor and (1, 1).
        Assert.Equal(2, _rope.ropePositions.Count);
        // The end stays: the corner (3, 3) on the rope's line beyond the pivot is not wrapped.
        _host.Step();
        Assert.Single(_rope.ropePositions);
    }

    [Fact]
    public void Climbing_up_stops_at_a_free_length_of_two_and_climbing_down_has_no_limit()
    {
        // Lets the rope act on the climb flags, which the loops set again before each frame.
        _rope.canInputControl = true;
        for (int i = 0; i < 100; i++)
        {
            _rope.inputClimbUp = true;
            _host.Step();
        }
        Equal(2f, _rope.ropeLength, 1e-4f);

        for (int i = 0; i < 300; i++)
        {
            // The end follows the rope down, so no slack is taken in.
            _rope.Transform.Position = new Vector3(0f, 4f - _rope.ropeLength, 0f);
            _rope.inputClimbDown = true;
            _host.Step();
        }
        // Climbing down adds 3 × 0.02 = 0.06 per frame, so 300 frames add 18 to the 2 that were
        // left, giving 20.
        Equal(2f + 300 * 0.02f * 3f, _rope.ropeLength, 1e-2f);
    }

    [Fact]
    public void A_held_rope_refuses_a_second_character_and_a_cut_not_shorter_than_the_free_length_does_nothing()
    {
        var first = Character("First");
        var second = Character("Second");
        _rope.RequestControl(first.SceneObject);
        _rope.RequestControl(second.SceneObject);
        Assert.Equal(new[] { true }, first.Attached);
        // The refused character hears nothing at all, not even an AttachToRope with false.
        Assert.Empty(second.Attached);
        Assert.True(_rope.GetExternalControled() == first.SceneObject);

        // The free length is 4, so a cut at exactly 4 is the edge case and counts as no cut, as
        // does 5.
        _rope.CutRope(4f);
        _rope.CutRope(5f);
        Equal(4f, _rope.ropeLength, 1e-4f);
        Assert.True(_rope.GetExternalControled() == first.SceneObject);

        _rope.CutRope(3f);
        Equal(3f, _rope.ropeLength, 1e-4f);
        // The direction points from the end at (0, 0) up towards the anchor.
        Equal(V(0f, 1f), _rope.cutDirection, 1e-4f);
        Assert.Equal(new[] { true, false }, first.Attached);
        // The cut releases the holder but remembers who it was, so the former holder is still
        // known after GetExternalControled has become null.
        Assert.True(_rope.cutExternalControled == first.SceneObject);
        Assert.True(_rope.GetExternalControled() == null);
    }

    [Theory]
    [InlineData(4f, 4f)]
    [InlineData(9f, 4f)]
    [InlineData(12f, 4f)]
    public void The_slack_ripples_at_most_by_its_bound_and_a_taut_rope_is_straight(float length, float distance)
    {
        _rope.ropeLength = length;
        var r = V(0f, 4f);
        var f = V(0f, 4f - distance);
        var points = new Vector2[6];
        float most = 0f;
        // Samples two seconds in fine steps, so the largest ripple seen comes within a tenth of
        // its true peak, which the lower check below relies on.
        for (float t = 0f; t < 2f; t += 0.013f)
        {
            _rope.FillSlack(points, r, f, distance, t);
            foreach (var p in points) Assert.Equal(0f, p.y > r.y || p.y < f.y ? 1f : 0f);
            // Both ends of the segment are at x = 0, so a point's x is its sideways ripple.
            most = MathF.Max(most, MathF.Abs(points[^1].x));
        }
        // Slack is clamped to 4: lengths 9 and 12 have 5 and 8 to spare but share the bound 0.2 ×
        // 4 × sin(π/5), about 0.47. The taut row gets 0.
        float bound = 0.2f * Math.Clamp(length - distance, 0f, 4f) * MathF.Sin(MathF.PI / 5f);
        Assert.True(most <= bound + 1e-5f, $"ripple {most} above {bound}");
        if (length > distance) Assert.True(most > bound * 0.9f, $"ripple {most} well below {bound}");
        else Assert.Equal(0f, most);
    }

    [Fact]
    public void Two_corners_facing_along_the_swing_cannot_hold_the_step_for_ever()
    {
        // A corner exactly where the end was and one on its path: each lies in the other's sweep.
        var a = new SceneObject("A") { Layer = Layers.Ground };
        a.AddComponent<PolygonCollider>().Points = new[] { V(0f, 0f), V(-1f, -1f), V(-1f, 0f) };
        var b = new SceneObject("B") { Layer = Layers.Ground };
        b.AddComponent<PolygonCollider>().Points = new[] { V(2f, 0f), V(3f, -1f), V(1f, -1f) };
        SwingTo(4f, 0f);
        // Reaching this line already shows that the step ended. The range demands at least one
        // wrapped corner and a limited number of them.
        Assert.InRange(_rope.ropePositions.Count, 2, 7);
        Assert.Equal(V(0f, 0f), _rope.ropePositions[1]);
    }

    private static CharacterProbe Character(string name)
    {
        var o = new SceneObject(name);
        return o.AddComponent<CharacterProbe>();
    }

    /// <summary>Hears "AttachToRope" and notes its flag.</summary>
    public sealed class CharacterProbe : Behaviour
    {
        /// <summary>
        /// Keeps the flags in order of arrival, so true followed by false reads as attached and
        /// then let go.
        /// </summary>
        public readonly List<bool> Attached = new();

        protected internal override void OnEnabled() => Messenger.AddListener<RopeSystem, bool>(SceneObject, "AttachToRope", OnAttach);

        protected internal override void OnDisabled() => Messenger.RemoveListener<RopeSystem, bool>(SceneObject, "AttachToRope", OnAttach);

        private void OnAttach(RopeSystem rope, bool attach) => Attached.Add(attach);
    }
}
