/*
 * Checks float colour arithmetic, interpolation, equality, HSV conversion and text output. Rows
 * pair a delegate with its expected value, and the theory sends both to MathAssert.Close. That
 * helper has no branch for Color, so rows that compare whole colours cast them to Vector4 to get a
 * tolerance on all four channels.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class ColorTests
{
    /// <summary>
    /// Sums are not clamped: red + blue - clear has alpha 2, which is why 1 is added to the alpha
    /// of magenta. The two equality rows use the same pair of colours, about 1e-6 apart in blue, to
    /// show that == accepts what Equals rejects. Hue runs from 0 to 1 for a full turn: for (0, 0.5,
    /// 1) blue is the largest channel, so the hue is (4 + (0 - 0.5) / 1) / 6 = 7/12.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        { "Lerp clamps", () => (Vector4)Color.Lerp(Color.black, Color.white, 2f), (Vector4)Color.white },
        { "Lerp middle", () => (Vector4)Color.Lerp(Color.black, Color.white, 0.5f), new Vector4(0.5f, 0.5f, 0.5f, 1f) },
        { "LerpUnclamped", () => Color.LerpUnclamped(Color.black, Color.white, 2f).r, 2f },
        { "clear is transparent black", () => (Vector4)Color.clear, Vector4.Zero },
        { "grey is gray", () => Color.grey == Color.gray, true },
        { "tint", () => (Vector4)(new Color(1f, 0.5f, 0.25f, 1f) * new Color(0.5f, 0.5f, 1f, 0.5f)), new Vector4(0.5f, 0.25f, 0.25f, 0.5f) },
        { "scale by float", () => (Vector4)(Color.white * 0.5f), new Vector4(0.5f, 0.5f, 0.5f, 0.5f) },
        { "add and subtract", () => (Vector4)(Color.red + Color.blue - Color.clear), (Vector4)Color.magenta + new Vector4(0f, 0f, 0f, 1f) },
        { "== approximate", () => new Color(0.5f, 0.5f, 0.5f) == new Color(0.5f, 0.5f, 0.500001f), true },
        { "Equals exact", () => new Color(0.5f, 0.5f, 0.5f).Equals(new Color(0.5f, 0.5f, 0.500001f)), false },
        { "HSV red", () => (Vector4)Color.HSVToRGB(0f, 1f, 1f), (Vector4)Color.red },
        { "HSV green", () => (Vector4)Color.HSVToRGB(1f / 3f, 1f, 1f), (Vector4)Color.green },
        { "HSV hue wraps", () => (Vector4)Color.HSVToRGB(1f, 1f, 1f), (Vector4)Color.red },
        { "HSV grey", () => (Vector4)Color.HSVToRGB(0.7f, 0f, 0.25f), new Vector4(0.25f, 0.25f, 0.25f, 1f) },
        { "HSV clamps without hdr", () => Color.HSVToRGB(0f, 0f, 3f, hdr: false).r, 1f },
        { "RGB->HSV hue", () => { Color.RGBToHSV(new Color(0f, 0.5f, 1f), out float h, out _, out _); return h; }, 7f / 12f },
        { "RGB->HSV value", () => { Color.RGBToHSV(new Color(0f, 0.5f, 1f), out _, out _, out float v); return v; }, 1f },
        { "RGB->HSV round trip", () => { Color.RGBToHSV(new Color(0.8f, 0.3f, 0.6f), out float h, out float s, out float v); return (Vector4)Color.HSVToRGB(h, s, v); }, new Vector4(0.8f, 0.3f, 0.6f, 1f) },
        { "ToString invariant", () => new Color(1f, 0.5f, 0f, 1f).ToString(), "RGBA(1.000, 0.500, 0.000, 1.000)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);
}
