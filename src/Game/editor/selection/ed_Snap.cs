/*
 * Puts a number, or each axis of a vector, on a grid through zero.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Editor;

/// <summary>Rounding to an increment; halves go to the even multiple.</summary>
public static class ed_Snap
{
    /// <summary>
    /// A zero, negative or NaN increment returns the value unchanged; 1.25 at 0.5 is 2.5 steps,
    /// rounded to 2, giving 1.
    /// </summary>
    public static float Snap(float value, float increment) =>
        increment > 0f ? Mathf.Round(value / increment) * increment : value;

    public static Vector3 Snap(Vector3 value, float increment) =>
        new(Snap(value.x, increment), Snap(value.y, increment), Snap(value.z, increment));

    public static Vector2 Snap(Vector2 value, float increment) =>
        new(Snap(value.x, increment), Snap(value.y, increment));
}
