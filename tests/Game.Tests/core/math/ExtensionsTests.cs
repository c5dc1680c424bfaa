/*
 * Checks the array, path and bounds helpers on small literal inputs whose results can be worked
 * out by hand. The array tests look at two things at once: the returned reference, which for the
 * in-place helpers must be the caller's own array, and the contents afterwards. Path lengths and
 * bounds are compared through the imported Approx helpers where arithmetic is involved, and
 * exactly where a value should come back untouched. The tests share no state, so they run in any
 * order.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

public class ExtensionsTests
{
    /// <summary>
    /// In the first row "d" leaves index 3 and lands at 1, so "b" and "c" each slide one place
    /// right.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "adbc")]
    [InlineData(0, 2, "bcad")]
    [InlineData(2, 2, "abcd")]
    [InlineData(1, 4, "abcd")] // outside: unchanged
    [InlineData(1, -1, "abcd")]
    [InlineData(0, 3, "bcda")]
    public void ShiftElementMovesOneAndShiftsTheRest(int oldIndex, int newIndex, string expected)
    {
        string[] array = ["a", "b", "c", "d"];
        Assert.Same(array, array.ShiftElement(oldIndex, newIndex));
        Assert.Equal(expected, string.Concat(array));
    }

    /// <summary>
    /// Only a bad source index throws; the rows above show that a bad target index is ignored.
    /// </summary>
    [Fact]
    public void ShiftElementFromOutsideTheArrayIsMisuse()
    {
        int[] array = [1, 2, 3];
        Assert.Throws<ArgumentOutOfRangeException>(() => array.ShiftElement(5, 0));
    }

    [Theory]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 7 }, new[] { 7 })]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 })]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, new[] { 5, 4, 3, 2, 1 })]
    public void ReverseInPlace(int[] input, int[] expected)
    {
        // Called by class name: with System.Linq imported, input.Reverse() is ambiguous with Enumerable.Reverse(T[]).
        Assert.Same(input, ArrayExtensions.Reverse(input));
        Assert.Equal(expected, input);
    }

    [Fact]
    public void SetRangeAndSubarray()
    {
        Vector2[] array = [V(0f, 0f), V(1f, 1f), V(2f, 2f), V(3f, 3f)];
        Assert.Equal(new[] { V(1f, 1f), V(2f, 2f) }, array.Subarray(1, 2));
        // A start equal to the length is valid as long as the count is zero.
        Assert.Empty(array.Subarray(4, 0));

        string[] names = ["a", "b", "c", "d"];
        Assert.Same(names, names.SetRange(1, ["x", "y"]));
        Assert.Equal("axyd", string.Concat(names));
    }

    [Fact]
    public void PathLengthOpenAndClosed()
    {
        Vector2[] path = [V(0f, 0f), V(3f, 0f), V(3f, 4f)];
        Equal(7f, path.PathLength(false));
        // Closing adds the leg from the last point back to the first: 3 + 4 + 5 = 12.
        Equal(12f, path.PathLength(true));
        Assert.Equal(0f, Array.Empty<Vector2>().PathLength(false));
        Assert.Equal(0f, Array.Empty<Vector3>().PathLength(true));

        Vector3[] path3 = [new(0f, 0f, 0f), new(0f, 0f, 2f), new(0f, 2f, 2f)];
        Equal(4f, path3.PathLength(false));
        Equal(4f + MathF.Sqrt(8f), path3.PathLength(true));
    }

    [Fact]
    public void BoundsTakeXYExtremesAndTheFirstPointsZ()
    {
        // The z values 3, 9 and -7 differ so that a z extreme would show; both corners must carry
        // the first point's 3.
        Vector3[] points = [new(1f, 5f, 3f), new(-2f, 0f, 9f), new(4f, 1f, -7f)];
        Bounds bounds = points.GetBounds();
        Equal(new Vector3(-2f, 0f, 3f), bounds.min);
        Equal(new Vector3(4f, 5f, 3f), bounds.max);
        Assert.Throws<ArgumentException>(() => Array.Empty<Vector3>().GetBounds());
        Assert.Equal(V(1f, 5f), points[0].XY());
    }
}
