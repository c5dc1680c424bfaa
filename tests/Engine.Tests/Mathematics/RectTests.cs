/*
 * Checks a 2D rectangle's edges, setters, overlap and normalised coordinates. Most rows query one
 * shared rectangle, and the theory evaluates each delegate and compares through MathAssert.Close.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class RectTests
{
    /// <summary>
    /// Arguments are x, y, width and height, not two corners. Rows that use a setter do so on a
    /// local, since the other rows count on these values.
    /// </summary>
    private static readonly Rect Box = new(1f, 2f, 4f, 3f); // x 1..5, y 2..5

    /// <summary>
    /// A negative size makes an inverted rectangle: (5, 5, -4, -3) spans x 1..5 and y 2..5, but
    /// contains (3, 3) only when the extra flag is true. Setting xMin to 0 widens the box to 5 and
    /// leaves xMax at 5, while setting the center keeps the size and moves the position to minus
    /// half of it. PointToNormalized gives (3 - 1) / 4 = 0.5 and (5 - 2) / 3 = 1.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        // Left and bottom edges inside, right and top outside.
        { "left edge inside", () => Box.Contains(new Vector2(1f, 3f)), true },
        { "bottom edge inside", () => Box.Contains(new Vector2(3f, 2f)), true },
        { "bottom-left corner inside", () => Box.Contains(new Vector2(1f, 2f)), true },
        { "right edge outside", () => Box.Contains(new Vector2(5f, 3f)), false },
        { "top edge outside", () => Box.Contains(new Vector2(3f, 5f)), false },
        { "just inside top-right", () => Box.Contains(new Vector2(4.999f, 4.999f)), true },
        { "inverted without allowInverse", () => new Rect(5f, 5f, -4f, -3f).Contains(new Vector2(3f, 3f)), false },
        { "inverted with allowInverse", () => new Rect(5f, 5f, -4f, -3f).Contains(new Vector2(3f, 3f), true), true },
        { "xMax", () => Box.xMax, 5f },
        { "yMax", () => Box.yMax, 5f },
        { "center", () => Box.center, new Vector2(3f, 3.5f) },
        { "size", () => Box.size, new Vector2(4f, 3f) },
        { "position", () => Box.position, new Vector2(1f, 2f) },
        { "setting xMin keeps xMax", () => { var r = Box; r.xMin = 0f; return new Vector2(r.xMax, r.width); }, new Vector2(5f, 5f) },
        { "setting center moves", () => { var r = Box; r.center = Vector2.Zero; return r.position; }, new Vector2(-2f, -1.5f) },
        { "MinMaxRect", () => Rect.MinMaxRect(1f, 2f, 5f, 5f) == Box, true },
        { "Overlaps", () => Box.Overlaps(new Rect(4f, 4f, 2f, 2f)), true },
        { "touching edges do not overlap", () => Box.Overlaps(new Rect(5f, 2f, 1f, 1f)), false },
        { "Overlaps inverted", () => Box.Overlaps(new Rect(6f, 6f, -2f, -2f), true), true },
        { "PointToNormalized", () => Rect.PointToNormalized(Box, new Vector2(3f, 5f)), new Vector2(0.5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);
}
