/*
 * Checks the scalar maths helpers: rounding, clamping, interpolation, angles, wrapping and
 * damping. Pure functions go through a table whose delegates the theory evaluates and passes to
 * MathAssert.Close. Damping carries state from call to call, so it has a test of its own that
 * simulates a run of frames.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class MathfTests
{
    /// <summary>
    /// Rows that expect an int literal are compared exactly, those that expect a float within the
    /// tolerance. Epsilon lies far below that tolerance, so the two bool rows are what hold it to a
    /// positive value that halves to zero. LerpAngle adds half of the 20 degree difference to 350
    /// and gives 360, so its result is not wrapped, whereas MoveTowardsAngle returns the target 10
    /// itself on arrival. In the tiny negative Repeat row, -1e-9 + 1 rounds to 1 in float, yet the
    /// result has to stay below the length. PingPong(5, 2) has a period of 4, so 5 acts like 1.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        // Sign of zero is +1, unlike Math.Sign.
        { "Sign(0)", () => Mathf.Sign(0f), 1f },
        { "Sign(-0)", () => Mathf.Sign(-0f), 1f },
        { "Sign(-2)", () => Mathf.Sign(-2f), -1f },
        // Halves go to the even neighbour.
        { "Round(2.5)", () => Mathf.Round(2.5f), 2f },
        { "Round(3.5)", () => Mathf.Round(3.5f), 4f },
        { "Round(-2.5)", () => Mathf.Round(-2.5f), -2f },
        { "RoundToInt(0.5)", () => Mathf.RoundToInt(0.5f), 0 },
        { "RoundToInt(1.5)", () => Mathf.RoundToInt(1.5f), 2 },
        { "RoundToInt(2.51)", () => Mathf.RoundToInt(2.51f), 3 },
        { "FloorToInt(-0.5)", () => Mathf.FloorToInt(-0.5f), -1 },
        { "CeilToInt(-0.5)", () => Mathf.CeilToInt(-0.5f), 0 },
        // Lerp clamps, LerpUnclamped extrapolates.
        { "Lerp t=2", () => Mathf.Lerp(0f, 10f, 2f), 10f },
        { "Lerp t=-1", () => Mathf.Lerp(0f, 10f, -1f), 0f },
        { "LerpUnclamped t=2", () => Mathf.LerpUnclamped(0f, 10f, 2f), 20f },
        { "InverseLerp equal ends", () => Mathf.InverseLerp(5f, 5f, 7f), 0f },
        { "InverseLerp clamps", () => Mathf.InverseLerp(0f, 10f, 15f), 1f },
        // Epsilon is the smallest positive float, so it only admits exact equality.
        { "Epsilon value", () => Mathf.Epsilon, 1.401298e-45f },
        { "Epsilon is denormal minimum", () => Mathf.Epsilon / 2f == 0f, true },
        { "Epsilon > 0", () => Mathf.Epsilon > 0f, true },
        // Degrees in, radians for the trigonometry.
        { "Deg2Rad", () => Mathf.Deg2Rad, 0.017453292f },
        { "Rad2Deg", () => Mathf.Rad2Deg, 57.29578f },
        { "Sin takes radians", () => Mathf.Sin(90f * Mathf.Deg2Rad), 1f },
        { "Atan2 gives radians", () => Mathf.Atan2(1f, 0f) * Mathf.Rad2Deg, 90f },
        // Angles the short way round.
        { "DeltaAngle 350->10", () => Mathf.DeltaAngle(350f, 10f), 20f },
        { "DeltaAngle 10->350", () => Mathf.DeltaAngle(10f, 350f), -20f },
        { "DeltaAngle 0->180", () => Mathf.DeltaAngle(0f, 180f), 180f },
        { "DeltaAngle 720 turns", () => Mathf.DeltaAngle(0f, 725f), 5f },
        { "LerpAngle 350->10", () => Mathf.LerpAngle(350f, 10f, 0.5f), 360f },
        { "MoveTowardsAngle 350->10", () => Mathf.MoveTowardsAngle(350f, 10f, 5f), 355f },
        { "MoveTowardsAngle arrives", () => Mathf.MoveTowardsAngle(350f, 10f, 50f), 10f },
        { "MoveTowards step", () => Mathf.MoveTowards(0f, 10f, 3f), 3f },
        { "MoveTowards no overshoot", () => Mathf.MoveTowards(0f, 1f, 3f), 1f },
        { "MoveTowards down", () => Mathf.MoveTowards(5f, -5f, 2f), 3f },
        // Repeat never goes negative; PingPong bounces.
        { "Repeat(-1, 360)", () => Mathf.Repeat(-1f, 360f), 359f },
        { "Repeat(720, 360)", () => Mathf.Repeat(720f, 360f), 0f },
        { "Repeat tiny negative stays below length", () => Mathf.Repeat(-1e-9f, 1f) < 1f, true },
        { "PingPong(3, 2)", () => Mathf.PingPong(3f, 2f), 1f },
        { "PingPong(5, 2)", () => Mathf.PingPong(5f, 2f), 1f },
        { "Clamp above", () => Mathf.Clamp(5f, 0f, 3f), 3f },
        { "Clamp int below", () => Mathf.Clamp(-5, 0, 3), 0 },
        { "Clamp01", () => Mathf.Clamp01(-1f), 0f },
        { "SmoothStep middle", () => Mathf.SmoothStep(0f, 10f, 0.5f), 5f },
        { "SmoothStep clamps", () => Mathf.SmoothStep(0f, 10f, 3f), 10f },
        { "Approximately close", () => Mathf.Approximately(1f, 1f + 1e-7f), true },
        { "Approximately tiny apart", () => Mathf.Approximately(0f, 1e-6f), false },
        { "Min none", () => Mathf.Min(Array.Empty<float>()), 0f },
        { "Max params", () => Mathf.Max(1f, 7f, 3f), 7f },
        { "Min int params", () => Mathf.Min(4, -2, 9), -2 },
        { "Pow", () => Mathf.Pow(2f, 10f), 1024f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);

    /// <summary>
    /// Follows the damped value frame by frame, because an overshoot in the middle of the run would
    /// not show in the final value.
    /// </summary>
    [Fact]
    public void SmoothDampSettlesWithoutOvershoot()
    {
        // velocity is passed by ref and must live outside the loop: each call continues from the
        // speed the previous one left.
        float value = 0f, velocity = 0f;
        // 600 frames of 1/60 s make 10 seconds, over 33 times the smooth time of 0.3 s, which
        // leaves ample time to settle.
        for (int frame = 0; frame < 600; frame++)
        {
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, 1f / 60f);
            // No tolerance here: a value even one float step above the target fails.
            Assert.True(value <= 10f, $"overshot to {value} on frame {frame}");
        }
        // The 3 is a number of decimal places, not a tolerance.
        Assert.Equal(10f, value, 3);
    }
}
