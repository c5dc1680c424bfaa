/*
 * Samples Noise.Perlin along a slanted path to check its range, smoothness and repeatability, pins
 * its value at whole-number coordinates, and confirms that a call leaves Rng.State as it was. The
 * class joins the "Rng" collection because the last test reseeds the process-wide generator.
 */
using Orbitkin.Engine.Randomness;

namespace Orbitkin.Engine.Tests.Randomness;

[Collection("Rng")]
public class NoiseTests
{
    [Fact]
    public void StaysInRangeVariesSmoothlyAndIsRepeatable()
    {
        float min = 1f, max = 0f, maxStep = 0f;
        for (int i = 0; i < 4000; i++)
        {
            // The path runs from x = -50 to about 98 and from y = 13 down to about -72, so both
            // signs are sampled.
            float x = -50f + i * 0.0371f, y = 13f - i * 0.0213f;
            float n = Noise.Perlin(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Noise.Perlin(x, y));
            maxStep = MathF.Max(maxStep, MathF.Abs(Noise.Perlin(x + 0.001f, y) - n));
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        Assert.True(max - min > 0.5f, $"noise barely varies: {min}..{max}");
        Assert.True(maxStep < 0.01f, $"noise jumps by {maxStep} over 0.001 units");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(-300f, 1000f)]
    public void LatticePointsSitAtOneHalf(float x, float y) => Assert.Equal(0.5f, Noise.Perlin(x, y), 5);

    [Fact]
    public void DoesNotDrawFromTheSharedGenerator()
    {
        Rng.InitState(4);
        Rng.RngState before = Rng.State;
        Noise.Perlin(1.3f, 2.7f);
        Assert.Equal(before, Rng.State);
    }
}
