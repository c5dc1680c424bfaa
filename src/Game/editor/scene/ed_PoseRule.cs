using System.Globalization;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Editor;

/// <summary>Why a pose value is refused: the member's part it concerns (".x", or "" for the whole), the value as shown, and the reason.</summary>
public readonly record struct ed_PoseRefusal(string Part, string Value, string Reason)
{
    /// <summary>"{member}{part} = {value}; {reason}" — the refusal of <paramref name="member"/>, as the level file's errors and the inspector word it.</summary>
    public string Of(string member) => $"{member}{Part} = {Value}; {Reason}";
}

/// <summary>
/// The values a pose may hold in a level: the one rule that opening and saving a level and the
/// inspector's rows apply. A position's axes are finite and within <see cref="MaxPosition"/> of the
/// origin; a rotation's parts are finite, its squared length is a finite number and it is long enough
/// to be made a unit one; a scale is one the game can multiply and divide by: each axis, its square,
/// the product of the three and their inverses are finite floats (0, 1e-40, 1e-30 and 1e30 are refused).
/// </summary>
public static class ed_PoseRule
{
    /// <summary>How far from the origin a position may lie: far past any level, well inside what a float places to the centimetre.</summary>
    public const float MaxPosition = 1e7f;

    public static ed_PoseRefusal? Position(Vector3 p)
    {
        for (int i = 0; i < 3; i++)
            if (Finite(Axis(i), p[i]) is { } refusal) return refusal;
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(p[i]) > MaxPosition)
                return new ed_PoseRefusal(Axis(i), Number(p[i]), $"a position must lie within {Number(MaxPosition)} of the origin.");
        return null;
    }

    public static ed_PoseRefusal? Rotation(Quaternion r)
    {
        var parts = new[] { r.x, r.y, r.z, r.w };
        for (int i = 0; i < 4; i++)
            if (Finite(Axis(i), parts[i]) is { } refusal) return refusal;
        // A rotation too short to be made a unit one, or one whose squared length overflows (and so
        // is made a rotation of nothing), turns into numbers that are not finite once the object is placed.
        float squared = r.x * r.x + r.y * r.y + r.z * r.z + r.w * r.w;
        string whole = $"({Number(r.x)}, {Number(r.y)}, {Number(r.z)}, {Number(r.w)})";
        if (!float.IsFinite(squared)) return new ed_PoseRefusal("", whole, "a rotation's squared length must be a finite number.");
        if (MathF.Sqrt(squared) <= 1e-5f) return new ed_PoseRefusal("", whole, "a rotation must not be of length 0.");
        return null;
    }

    public static ed_PoseRefusal? Scale(Vector3 s)
    {
        for (int i = 0; i < 3; i++)
            if (Finite(Axis(i), s[i]) is { } refusal) return refusal;
        for (int i = 0; i < 3; i++)
            if (s[i] == 0f) return new ed_PoseRefusal(Axis(i), "0", "a scale must not be 0.");
        for (int i = 0; i < 3; i++)
        {
            float value = s[i], square = value * value;
            if (!float.IsFinite(1f / value) || !float.IsFinite(square) || !float.IsFinite(1f / square))
                return new ed_PoseRefusal(Axis(i), Number(value), "a scale, its square and their inverses must be finite numbers.");
        }
        float product = s.x * s.y * s.z;
        if (!float.IsFinite(product) || !float.IsFinite(1f / product))
            return new ed_PoseRefusal("", $"({Number(s.x)}, {Number(s.y)}, {Number(s.z)})", "the product of a scale's axes and its inverse must be finite numbers.");
        return null;
    }

    /// <summary>Angles in degrees, as the rotation row takes them: finite ones (any size turns round).</summary>
    public static ed_PoseRefusal? Angles(Vector3 degrees)
    {
        for (int i = 0; i < 3; i++)
            if (Finite(Axis(i), degrees[i]) is { } refusal) return refusal;
        return null;
    }

    private static ed_PoseRefusal? Finite(string part, float value) =>
        float.IsFinite(value) ? null : new ed_PoseRefusal(part, Number(value), "a pose must be a finite number.");

    private static string Axis(int i) => i switch { 0 => ".x", 1 => ".y", 2 => ".z", _ => ".w" };

    /// <summary>A number as the level file's errors show it, the same in every culture.</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
