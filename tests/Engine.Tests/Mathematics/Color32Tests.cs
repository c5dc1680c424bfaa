/*
 * Checks the conversions between float colours and byte colours, and interpolation between byte
 * colours. The theory evaluates each row's delegate and passes the result to MathAssert.Close,
 * where bytes and Color32 values fall to exact equality and only the float row gets a tolerance.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class Color32Tests
{
    /// <summary>
    /// Expected channels are cast to byte so that they are boxed as bytes and compared exactly.
    /// 0.502 * 255 is 128.01 and 0.498 * 255 is 126.99, so the two rows sit on either side of
    /// 127.5. In the middle Lerp, halves go to the even neighbour: 100.5 gives 100, 25.5 gives 26
    /// and 127.5 gives 128.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        // Colour to bytes: clamp to [0, 1], times 255, round.
        { "rounds up", () => ((Color32)new Color(0.999f, 0f, 0f, 1f)).r, (byte)255 },
        { "rounds 0.502 to 128", () => ((Color32)new Color(0.502f, 0f, 0f, 1f)).r, (byte)128 },
        { "rounds 0.498 to 127", () => ((Color32)new Color(0.498f, 0f, 0f, 1f)).r, (byte)127 },
        { "clamps above 1", () => ((Color32)new Color(3f, 0f, 0f, 1f)).r, (byte)255 },
        { "clamps below 0", () => ((Color32)new Color(-1f, 0f, 0f, 1f)).r, (byte)0 },
        { "NaN is 0", () => ((Color32)new Color(float.NaN, 0f, 0f, 1f)).r, (byte)0 },
        { "bytes to colour", () => ((Color)new Color32(255, 51, 0, 255)).g, 0.2f },
        { "byte round trip", () => (Color32)(Color)new Color32(17, 128, 254, 3), new Color32(17, 128, 254, 3) },
        { "Lerp clamps", () => Color32.Lerp(new Color32(0, 0, 0, 0), new Color32(200, 100, 50, 255), 5f), new Color32(200, 100, 50, 255) },
        { "Lerp middle rounds", () => Color32.Lerp(new Color32(0, 0, 0, 0), new Color32(201, 100, 51, 255), 0.5f), new Color32(100, 50, 26, 128) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);
}
