/*
 * Checks scalar easing and the composition of position, rotation and scale values against known
 * numbers. Easing is reached in two ways: through Ease, which picks a curve by its enum number,
 * and through direct calls that take a start, a distance, an elapsed time and a duration. Several
 * expected values record what happens outside the normal range or at a jump, so a change that
 * smooths or clamps a curve will fail here.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Core;

public class InterpolateTests
{
    /// <summary>
    /// The InOutQuart rows follow t⁴ below one half and 1 - (1 - t)⁴ from there on: 0.49⁴ = 0.0576
    /// and 1 - 0.5⁴ = 0.9375. InOutQuint jumps the same way to 1 - 0.5⁵.
    /// </summary>
    [Theory]
    [InlineData(0, 0.37f, 0.37f)]       // Linear returns t
    [InlineData(22, 0.37f, 0.37f)]      // outside the table returns t
    [InlineData(-1, 1.7f, 1.7f)]        // not clamped either
    [InlineData(3, 0.5f, 0.5f)]         // InOutQuad joins continuously
    [InlineData(9, 0.49f, 0.05764801f)] // InOutQuart below the jump
    [InlineData(9, 0.5f, 0.9375f)]      // and at it
    [InlineData(12, 0.5f, 0.96875f)]    // InOutQuint jumps too
    [InlineData(15, 0.5f, 0.5f)]        // InOutSine
    [InlineData(18, 0f, 0.00048828125f)]
    [InlineData(18, 1f, 0.99951171875f)]
    [InlineData(6, 0.5f, 0.5f)]
    [InlineData(21, 0.5f, 0.5f)]
    [InlineData(2, 2f, 0f)]             // OutQuad past the end is not clamped
    public void Ease_by_type(int type, float t, float expected)
    {
        // The cast accepts numbers that no enum member has, which is how the rows for -1 and 22
        // reach the fallback.
        Assert.Equal(expected, Interpolate.Ease((Interpolate.EaseType)type, t), 5);
    }

    [Fact]
    public void Circ_outside_the_unit_range_is_not_a_number()
    {
        // The curve takes the root of 1 - t², here -1.25, and the NaN reaches the caller.
        Assert.True(float.IsNaN(Interpolate.Ease(Interpolate.EaseType.InCirc, 1.5f)));
    }

    [Theory]
    [InlineData(8f / 11f, 1.0f)]
    [InlineData(19f / 22f, 0.89656f)]
    [InlineData(1f, 1.0f)]
    [InlineData(0f, 0f)]
    public void One_bounce_ease_hits_its_landmarks(float u, float expected)
    {
        Assert.Equal(expected, Interpolate.EaseOutBounce2(0f, 1f, u * 2f, 2f), 3);
    }

    [Fact]
    public void Linear_holds_the_end_past_the_duration()
    {
        // Elapsed 4 of 2 stops at 5 + 10, but time before the start extrapolates: 5 + 10 · (-1 /
        // 2) = 0.
        Assert.Equal(15f, Interpolate.Linear(5f, 10f, 4f, 2f));
        Assert.Equal(0f, Interpolate.Linear(5f, 10f, -1f, 2f));
    }

    [Fact]
    public void Composing_a_value_with_its_inverse_gives_identity_rigid_part()
    {
        var v = new PosQuatScale(new Vector3(1, 2, 3), Quaternion.Euler(10, 40, 70), new Vector3(2, 3, 4));
        var r = v * PosQuatScale.Invert(v);
        Assert.True((r.position - Vector3.Zero).Magnitude < 1e-4f);
        Assert.True(Quaternion.Angle(r.orientation, Quaternion.Identity) < 0.05f);
        // Inverting does not undo the scale: each component is multiplied by itself, 2 · 2, 3 · 3
        // and 4 · 4.
        Assert.Equal(new Vector3(4, 9, 16), r.scale);
    }

    [Fact]
    public void Multiply_applies_left_then_right()
    {
        var left = new PosQuatScale(new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One);
        var right = new PosQuatScale(new Vector3(0, 0, 5), Quaternion.AngleAxis(90, Vector3.Forward), new Vector3(3, 3, 3));
        var r = left * right;
        // Composition turns left's position by right's rotation and adds right's offset without
        // applying right's scale. Transforming a point, checked next, does scale it, hence y = 3
        // there instead of 1.
        Assert.True((r.position - new Vector3(0, 1, 5)).Magnitude < 1e-5f);
        Assert.True((PosQuatScale.Transform(new Vector3(1, 0, 0), right) - new Vector3(0, 3, 5)).Magnitude < 1e-5f);
    }
}
