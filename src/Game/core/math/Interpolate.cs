namespace Orbitkin.Game.Core;

/// <summary>
/// Easing curves. The camera blends its modifiers with a curve picked in scene data, characters
/// turn with a sine ease, spikes extend with an exponential ease, and panels slide in with a
/// one-bounce ease or linearly. Nothing here clamps t.
/// </summary>
public static class Interpolate
{
    public enum EaseType
    {
        Linear = 0,
        InQuad = 1,
        OutQuad = 2,
        InOutQuad = 3,
        InCubic = 4,
        OutCubic = 5,
        InOutCubic = 6,
        InQuart = 7,
        OutQuart = 8,
        InOutQuart = 9,
        InQuint = 10,
        OutQuint = 11,
        InOutQuint = 12,
        InSine = 13,
        OutSine = 14,
        InOutSine = 15,
        InExpo = 16,
        OutExpo = 17,
        InOutExpo = 18,
        InCirc = 19,
        OutCirc = 20,
        InOutCirc = 21,
    }

    // Single-precision π/2 and π, as the curves are defined with them.
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;

    /// <summary>The curve of <paramref name="type"/> at t; types outside InQuad..InOutCirc (Linear included) return t.</summary>
    public static float Ease(EaseType type, float t) => type switch
    {
        EaseType.InQuad => t * t,
        EaseType.OutQuad => t * (2f - t),
        EaseType.InOutQuad => t < 0.5f ? 2f * t * t : 0.5f - 0.5f * (2f * t - 1f) * (2f * t - 3f),
        EaseType.InCubic => t * t * t,
        EaseType.OutCubic => 1f - Cube(1f - t),
        EaseType.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - 0.5f * Cube(2f - 2f * t),
        EaseType.InQuart => Pow(t, 4),
        EaseType.OutQuart => 1f - Pow(1f - t, 4),
        // The two halves are joined unscaled, so this curve jumps at 0.5; kept as the camera tuning expects.
        EaseType.InOutQuart => t < 0.5f ? Pow(t, 4) : 1f - Pow(1f - t, 4),
        EaseType.InQuint => Pow(t, 5),
        EaseType.OutQuint => 1f - Pow(1f - t, 5),
        EaseType.InOutQuint => t < 0.5f ? Pow(t, 5) : 1f - Pow(1f - t, 5),
        EaseType.InSine => 1f - MathF.Cos(t * HalfPi),
        EaseType.OutSine => MathF.Sin(t * HalfPi),
        EaseType.InOutSine => -0.5f * (MathF.Cos(Pi * t) - 1f),
        EaseType.InExpo => MathF.Pow(2f, 10f * (t - 1f)),
        EaseType.OutExpo => 1f - MathF.Pow(2f, -10f * t),
        EaseType.InOutExpo => EaseInOutExpo(t),
        EaseType.InCirc => 1f - MathF.Sqrt(1f - t * t),
        EaseType.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
        EaseType.InOutCirc => t < 0.5f
            ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
            : 0.5f + 0.5f * MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)),
        _ => t,
    };

    /// <summary>Exponential in-out ease; 0.00048828125 at 0 and 0.99951171875 at 1.</summary>
    public static float EaseInOutExpo(float t) => t < 0.5f
        ? 0.5f * MathF.Pow(2f, 10f * (2f * t - 1f))
        : 0.5f + 0.5f * (1f - MathF.Pow(2f, -10f * (2f * t - 1f)));

    /// <summary>start + distance × min(elapsed, duration) / duration. Negative elapsed times are not clamped; duration must not be 0.</summary>
    public static float Linear(float start, float distance, float elapsedTime, float duration) =>
        start + distance * MathF.Min(elapsedTime, duration) / duration;

    /// <summary>
    /// A one-bounce ease out: about 1 at u = 8/11, dips to 0.89656 at u = 19/22 and is about 1 again
    /// at u = 1 (u = elapsed / duration, not clamped; past 1 it keeps rising, so callers stop there).
    /// </summary>
    public static float EaseOutBounce2(float start, float distance, float elapsedTime, float duration)
    {
        float u = elapsedTime / duration;
        float v = u < 8f / 11f
            ? 1.8906f * u * u
            : 5.5625f * (u - 19f / 22f) * (u - 19f / 22f) + 0.89656f;
        return start + distance * v;
    }

    private static float Cube(float x) => x * x * x;

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
