/*
 * Checks animation curves by evaluating them at chosen times: linear, eased and stepped shapes
 * first, then wrapping outside the key range, then key handling. Each test builds its own curve
 * through a factory or the constructor, so no state is shared. The wrap theories use a line from
 * (0, 0) to (1, 1), where the value equals the wrapped time.
 */
using Orbitkin.Engine.Animation;

namespace Orbitkin.Engine.Tests.Animation;

public class CurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 2f)]
    public void A_linear_curve_is_a_line_held_at_its_ends(float t, float expected)
    {
        Assert.Equal(expected, Curve.Linear(0f, 0f, 1f, 2f).Evaluate(t), 5);
    }

    /// <summary>
    /// Zero slope at both ends makes the cubic 3t² - 2t³: t = 0.25 gives 0.1875 - 0.03125 =
    /// 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_ease_in_and_out(float t, float expected)
    {
        Assert.Equal(expected, Curve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 5);
    }

    /// <summary>
    /// PingPong runs its second pass backwards, so 1.25 reads 1 - 0.25 = 0.75; 2.25 is in the third
    /// pass, forwards again.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Clamp, 2.5f, 1f)]
    [InlineData(CurveWrap.Loop, 2.5f, 0.5f)]
    [InlineData(CurveWrap.Loop, 1.25f, 0.25f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 0.25f)]
    public void Post_wrap_modes(CurveWrap wrap, float t, float expected)
    {
        var c = Curve.Linear(0f, 0f, 1f, 1f);
        c.PostWrap = wrap;
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(CurveWrap.Clamp, -0.25f, 0f)]
    [InlineData(CurveWrap.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrap.PingPong, -0.25f, 0.25f)]
    public void Pre_wrap_modes(CurveWrap wrap, float t, float expected)
    {
        var c = Curve.Linear(0f, 0f, 1f, 1f);
        c.PreWrap = wrap;
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Steps_hold_each_value_and_keys_report_their_count_and_end()
    {
        var c = Curve.Steps((0f, 0f), (0.5f, 1f), (1f, 0f));
        Assert.Equal(0f, c.Evaluate(0.49f));
        Assert.Equal(1f, c.Evaluate(0.5f));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal((3, 1f), (c.Length, c.LastKeyTime));

        // The keys go in with descending times, so finding time 0 first shows that the constructor
        // sorts them.
        var unsorted = new Curve(new Keyframe(2f, 4f), new Keyframe(0f, 0f));
        Assert.Equal(0f, unsorted.Keys[0].Time);
        Assert.Equal(0f, new Curve().Evaluate(1f));
        Assert.Equal(7f, new Curve(new Keyframe(3f, 7f)).Evaluate(-10f));
    }
}
