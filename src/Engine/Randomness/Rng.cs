using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Randomness;

/// <summary>
/// The game's one shared random generator (xoshiro128**, 128 bits of state). Everything random in the game
/// draws from it on the main thread, so a seed fixes the whole sequence; <see cref="State"/> saves and restores it.
/// <para>
/// Draw order is part of the behaviour. Each member takes a fixed number of raw 32-bit draws:
/// <see cref="Value"/>, <c>Range(float, float)</c> and <c>Range(int, int)</c> one (none when the int range is empty);
/// <see cref="InsideUnitCircle"/> and <see cref="OnUnitSphere"/> two; <see cref="InsideUnitSphere"/> and
/// <see cref="RotationUniform"/> three; <see cref="OnUnitCircle"/> one.
/// </para>
/// <para>
/// Float draws use the top 24 bits of a raw draw: 0 maps to exactly 0 and 2^24 − 1 to exactly 1, so
/// <see cref="Value"/> and <c>Range(a, b)</c> include both ends.
/// </para>
/// Until <see cref="InitState"/> is called the generator is seeded from the clock at start-up; the host calls
/// <see cref="InitState"/> with its start-up seed.
/// </summary>
public static class Rng
{
    /// <summary>The largest 24-bit draw; it maps to 1.</summary>
    internal const uint MaxDraw24 = (1u << 24) - 1u;

    private static uint _s0, _s1, _s2, _s3;

    static Rng() => InitState(unchecked((int)Environment.TickCount64));

    /// <summary>The generator's full state, for save games and for replaying a sequence.</summary>
    public readonly record struct RngState(uint S0, uint S1, uint S2, uint S3);

    /// <summary>
    /// The current state. Setting an all-zero state throws (the generator would only ever return 0;
    /// no real state is all zero); call <see cref="InitState"/> instead.
    /// </summary>
    public static RngState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0u)
                throw new ArgumentException("Rng.State cannot be all zero; use Rng.InitState(seed) to reseed.", nameof(value));
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>Reseeds the generator; the same seed always gives the same sequence.</summary>
    public static void InitState(int seed)
    {
        // Spread the seed over the four words with splitmix32 so that nearby seeds give unrelated sequences.
        uint x = unchecked((uint)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0u) _s0 = 1u;
    }

    /// <summary>Uniform in [0, 1], both ends included. One draw.</summary>
    public static float Value => UnitFromDraw24(NextUInt() >> 8);

    /// <summary>Uniform in [a, b] with both ends included; works with a &gt; b too. One draw.</summary>
    public static float Range(float a, float b) => RangeFromUnit(a, b, Value);

    /// <summary>Uniform integer in [a, b − 1]; a when b &lt;= a (no draw then). One draw otherwise.</summary>
    public static int Range(int a, int b)
    {
        if (b <= a) return a;
        ulong span = (ulong)((long)b - a);
        // Multiply-shift maps the 32-bit draw onto the span without the bias of a modulo.
        return (int)(a + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A uniform point inside (or on) the unit circle. Two draws: angle, then radius.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Value * 2f * MathF.PI;
            float radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A uniform point on the unit circle. One draw.</summary>
    public static Vector2 OnUnitCircle
    {
        get
        {
            float angle = Value * 2f * MathF.PI;
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
    }

    /// <summary>A uniform point on the unit sphere. Two draws: height, then angle.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            float z = Value * 2f - 1f;
            float angle = Value * 2f * MathF.PI;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    /// <summary>A uniform point inside (or on) the unit sphere. Three draws: the direction, then the radius.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            Vector3 direction = OnUnitSphere;
            return direction * MathF.Cbrt(Value);
        }
    }

    /// <summary>A uniformly distributed rotation. Three draws.</summary>
    public static Quaternion RotationUniform
    {
        get
        {
            float u1 = Value, u2 = Value * 2f * MathF.PI, u3 = Value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }

    /// <summary>The next raw 32-bit draw.</summary>
    internal static uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Maps a 24-bit draw onto [0, 1]: 0 gives exactly 0 and <see cref="MaxDraw24"/> exactly 1.</summary>
    internal static float UnitFromDraw24(uint draw24) => draw24 / (float)MaxDraw24;

    /// <summary>Maps t in [0, 1] onto [a, b] so that t = 0 gives exactly a and t = 1 exactly b.</summary>
    internal static float RangeFromUnit(float a, float b, float t)
    {
        // a·(1 − t) + b·t hits both ends exactly, where a + (b − a)·t can round past b; clamp away the rest.
        float v = a * (1f - t) + b * t;
        return a <= b ? Math.Clamp(v, a, b) : Math.Clamp(v, b, a);
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static uint SplitMix(ref uint x)
    {
        unchecked
        {
            uint z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }
}
