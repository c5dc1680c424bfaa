using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// A point as the sweep works with it, in doubles. Input points are floats and carry over exactly; a crossing is worked
/// out in doubles from the segments' own double ends and kept so, while the segment stores it rounded to floats. Every
/// test of the sweep reads these, so a crossing lies on both its segments within the tolerance at any scale, where its
/// float rounding (half a float step, above the tolerance from coordinates of 10 up) would not.
/// </summary>
public readonly struct SweepPoint
{
    /// <summary>The coordinates.</summary>
    public readonly double x, y;

    /// <summary>The point (x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SweepPoint(double x, double y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>A float point, exactly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static SweepPoint Of(Vector2 p) => new(p.x, p.y);

    /// <summary>The point rounded to floats.</summary>
    public Vector2 Rounded => new((float)x, (float)y);

    /// <summary>The same coordinates, bit for bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Exactly(SweepPoint other) => x == other.x && y == other.y;

    /// <inheritdoc/>
    public override string ToString() => $"({x}, {y})";
}
