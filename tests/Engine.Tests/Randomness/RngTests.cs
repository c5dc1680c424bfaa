/*
 * Tests the process-wide Rng: how raw draws map onto floats and integers, how seeding and State
 * replay a sequence, and how far each member advances the generator. Since that state is shared,
 * the tests that depend on a sequence call InitState first, and comparing Rng.State before and
 * after shows what was consumed.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Randomness;

namespace Orbitkin.Engine.Tests.Randomness;

[Collection("Rng")]
public class RngTests
{
    [Fact]
    public void ExtremeDrawsMapExactlyOntoBothEnds()
    {
        Assert.Equal(0f, Rng.UnitFromDraw24(0u));
        Assert.Equal(1f, Rng.UnitFromDraw24(Rng.MaxDraw24));
        // MaxDraw24 is the largest value left after dropping the low 8 of 32 bits, 16777215.
        Assert.Equal(Rng.MaxDraw24, uint.MaxValue >> 8);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 7.3f)]
    [InlineData(0.1f, 1e7f)]
    [InlineData(3.3f, -7.1f)]
    [InlineData(5f, 5f)]
    [InlineData(-1e-3f, 1e-3f)]
    public void RangeIncludesBothEndsAndStaysInside(float a, float b)
    {
        // The ends must match exactly, not nearly. With ends as far apart in size as 0.1 and 1e7,
        // rounding in the interpolation could otherwise miss one.
        Assert.Equal(a, Rng.RangeFromUnit(a, b, 0f));
        Assert.Equal(b, Rng.RangeFromUnit(a, b, 1f));
        Rng.InitState(7);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < 2000; i++)
            Assert.InRange(Rng.Range(a, b), lo, hi);
    }

    [Fact]
    public void SameSeedGivesSameSequenceAndStateRestores()
    {
        // ToArray takes the 50 draws at once; a lazy sequence would draw only when compared, after
        // the state had been changed again.
        float[] Draw() => Enumerable.Range(0, 50).Select(_ => Rng.Value).ToArray();
        Rng.InitState(12345);
        float[] first = Draw();
        Rng.InitState(12345);
        Assert.Equal(first, Draw());
        Rng.InitState(12346);
        Assert.NotEqual(first, Draw());

        // The state is saved 50 draws into the sequence, so this shows that State restores a
        // position and not just a seed.
        Rng.RngState saved = Rng.State;
        float[] afterSave = Draw();
        Rng.State = saved;
        Assert.Equal(afterSave, Draw());
    }

    [Fact]
    public void AllZeroStateIsRefused() =>
        Assert.Throws<ArgumentException>(() => Rng.State = new Rng.RngState(0u, 0u, 0u, 0u));

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    public void IntRangeExcludesTheTopAndHitsEveryValue(int a, int b)
    {
        Rng.InitState(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            int v = Rng.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }
        // All values were inside a to b - 1, so b - a distinct ones means none was missed: -2 to 2
        // must give -2, -1, 0 and 1.
        Assert.Equal(b - a, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void EmptyIntRangeReturnsLowerEndWithoutDrawing(int a, int b)
    {
        Rng.InitState(9);
        Rng.RngState before = Rng.State;
        Assert.Equal(a, Rng.Range(a, b));
        Assert.Equal(before, Rng.State);
    }

    [Fact]
    public void FullIntRangeDoesNotOverflow()
    {
        Rng.InitState(1);
        // The width of this range, 4294967295, does not fit in an int.
        for (int i = 0; i < 100; i++)
            Assert.InRange(Rng.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    /// <summary>
    /// Each entry is a delegate, so the draws happen inside the test, after seeding, and not while
    /// this table is built.
    /// </summary>
    public static TheoryData<string, Func<object>, int> DrawCounts => new()
    {
        { "Value", () => Rng.Value, 1 },
        { "Range float", () => Rng.Range(0f, 1f), 1 },
        { "Range int", () => Rng.Range(0, 10), 1 },
        { "InsideUnitCircle", () => Rng.InsideUnitCircle, 2 },
        { "OnUnitCircle", () => Rng.OnUnitCircle, 1 },
        { "OnUnitSphere", () => Rng.OnUnitSphere, 2 },
        { "InsideUnitSphere", () => Rng.InsideUnitSphere, 3 },
        { "RotationUniform", () => Rng.RotationUniform, 3 },
    };

    [Theory]
    [MemberData(nameof(DrawCounts))]
    public void EachMemberTakesItsDocumentedDraws(string name, Func<object> member, int draws)
    {
        Rng.InitState(99);
        Rng.RngState start = Rng.State;
        member();
        Rng.RngState after = Rng.State;
        // Rewinds to the start and steps the raw generator the stated number of times; ending in
        // the same state shows the member took that many draws.
        Rng.State = start;
        for (int i = 0; i < draws; i++) Rng.NextUInt();
        Assert.True(after == Rng.State, $"{name} should take {draws} draw(s)");
    }

    [Fact]
    public void ShapesStayOnOrInsideTheUnitShapes()
    {
        Rng.InitState(5);
        for (int i = 0; i < 500; i++)
        {
            Assert.True(Rng.InsideUnitCircle.Magnitude <= 1.00001f);
            Assert.True(Rng.InsideUnitSphere.Magnitude <= 1.00001f);
            Assert.Equal(1f, Rng.OnUnitSphere.Magnitude, 4);
            Assert.Equal(1f, Rng.OnUnitCircle.Magnitude, 4);
            Quaternion q = Rng.RotationUniform;
            Assert.Equal(1f, Quaternion.Dot(q, q), 4);
        }
    }
}
