namespace Orbitkin.Engine.Randomness;

/// <summary>
/// Smooth 2D gradient noise for terrain detail and scenery. Deterministic, independent of <see cref="Rng"/>
/// (it never draws from it), and repeats every 256 units on both axes.
/// </summary>
public static class Noise
{
    // Eight unit gradient directions, picked by the hashed lattice corner.
    private static readonly float[] GradX = { 1f, -1f, 0f, 0f, 0.70710677f, -0.70710677f, 0.70710677f, -0.70710677f };
    private static readonly float[] GradY = { 0f, 0f, 1f, -1f, 0.70710677f, 0.70710677f, -0.70710677f, -0.70710677f };

    // With unit gradients the raw value stays within ±√2/2; this stretches it to ±0.5 around 0.5.
    private const float OutputScale = 0.70710677f;

    private static readonly byte[] Permutation = BuildPermutation();

    /// <summary>
    /// Noise at (x, y), about 0..1 (clamped to that range), 0.5 on integer lattice points, varying smoothly
    /// over roughly one unit. Scale the coordinates to choose the feature size.
    /// </summary>
    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)((long)fx & 255), iy = (int)((long)fy & 255);
        float dx = x - fx, dy = y - fy;

        float n00 = Corner(ix, iy, dx, dy);
        float n10 = Corner(ix + 1, iy, dx - 1f, dy);
        float n01 = Corner(ix, iy + 1, dx, dy - 1f);
        float n11 = Corner(ix + 1, iy + 1, dx - 1f, dy - 1f);

        float u = Fade(dx), v = Fade(dy);
        float nx0 = n00 + (n10 - n00) * u;
        float nx1 = n01 + (n11 - n01) * u;
        float n = nx0 + (nx1 - nx0) * v;
        return Math.Clamp(0.5f + 0.5f * n / OutputScale, 0f, 1f);
    }

    private static float Corner(int ix, int iy, float dx, float dy)
    {
        int h = Permutation[(Permutation[ix & 255] + iy) & 255] & 7;
        return GradX[h] * dx + GradY[h] * dy;
    }

    // 6t^5 − 15t^4 + 10t^3: zero first and second derivatives at the lattice, so no creases.
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle of 0..255 from a private xorshift, so the noise never depends on the shared seed.
        var p = new byte[256];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint state = 0x2545F491u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        return p;
    }
}
