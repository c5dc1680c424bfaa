/*
 * Checks rotations: how they are built from angles, axes and directions, how they compose,
 * interpolate, compare and convert back to angles. Most checks are table rows that the theory
 * evaluates and passes to MathAssert.Close, which treats q and -q as equal. Two further tests
 * cover many inputs each: Euler angles turned into a rotation and back, and the turn about z
 * compared bit for bit with the general axis-angle path.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class QuaternionTests
{
    /// <summary>
    /// Takes right to up, so results can be read off without arithmetic.
    /// </summary>
    private static readonly Quaternion Quarter = Quaternion.AngleAxis(90f, Vector3.Forward);
    /// <summary>
    /// Has an angle on each of the three axes, so the inverse, sign and conversion rows do not pass
    /// merely because a component is zero.
    /// </summary>
    private static readonly Quaternion Tilted = Quaternion.Euler(20f, -35f, 110f);

    /// <summary>
    /// Euler(90, 0, 90) on right shows the order: z first takes right to up, then x takes up to
    /// forward. Rows that need to tell q from -q must return a bool, as the comparison of two
    /// quaternions ignores the sign. For the == rows, 0.01 degrees lowers the dot product by about
    /// 4e-9, well inside 1e-6, while 1 degree lowers it by about 4e-5. Degenerate input, such as a
    /// zero axis or a zero direction, is expected to give the identity.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        // z about z first, then x about x, then y about y (fixed axes).
        { "Euler order x+z", () => Quaternion.Euler(90f, 0f, 90f) * Vector3.Right, Vector3.Forward },
        { "Euler order x+y", () => Quaternion.Euler(90f, 90f, 0f) * Vector3.Up, Vector3.Right },
        { "Euler order y+z", () => Quaternion.Euler(0f, 90f, 90f) * Vector3.Right, Vector3.Up },
        { "Euler equals qy*qx*qz", () => Quaternion.Euler(30f, 40f, 50f),
            Quaternion.AngleAxis(40f, Vector3.Up) * Quaternion.AngleAxis(30f, Vector3.Right) * Quaternion.AngleAxis(50f, Vector3.Forward) },
        // Positive about +z is counter-clockwise in the game view.
        { "AngleAxis ccw", () => Quarter * Vector3.Right, Vector3.Up },
        { "AngleAxis zero axis", () => Quaternion.AngleAxis(45f, Vector3.Zero), Quaternion.Identity },
        { "rotates Vector2 through implicit", () => (Vector2)(Quarter * (Vector3)new Vector2(0f, 2f)), new Vector2(-2f, 0f) },
        // Euler angles come back in [0, 360).
        { "EulerAngles wraps negatives", () => Quaternion.Euler(-30f, -45f, -60f).EulerAngles, new Vector3(330f, 315f, 300f) },
        { "EulerAngles of identity", () => Quaternion.Identity.EulerAngles, Vector3.Zero },
        { "EulerAngles z only", () => Quaternion.Euler(0f, 0f, 370f).EulerAngles, new Vector3(0f, 0f, 10f) },
        { "ToAngleAxis angle", () => { Quaternion.AngleAxis(120f, new Vector3(0f, 2f, 0f)).ToAngleAxis(out float a, out _); return a; }, 120f },
        { "ToAngleAxis axis", () => { Quaternion.AngleAxis(120f, new Vector3(0f, 2f, 0f)).ToAngleAxis(out _, out Vector3 ax); return ax; }, Vector3.Up },
        { "FromToRotation", () => Quaternion.FromToRotation(Vector3.Right, Vector3.Up) * Vector3.Right, Vector3.Up },
        { "FromToRotation opposite", () => Quaternion.FromToRotation(Vector3.Right, Vector3.Left) * Vector3.Right, Vector3.Left },
        { "FromToRotation zero", () => Quaternion.FromToRotation(Vector3.Zero, Vector3.Left), Quaternion.Identity },
        { "LookRotation forward", () => Quaternion.LookRotation(Vector3.Right, Vector3.Up) * Vector3.Forward, Vector3.Right },
        { "LookRotation keeps up", () => Quaternion.LookRotation(Vector3.Right, Vector3.Up) * Vector3.Up, Vector3.Up },
        { "LookRotation tilted up", () => Quaternion.LookRotation(Vector3.Forward, new Vector3(1f, 1f, 0f)) * Vector3.Up, new Vector3(0.70710677f, 0.70710677f, 0f) },
        { "LookRotation up parallel", () => Quaternion.LookRotation(Vector3.Up, Vector3.Up) * Vector3.Forward, Vector3.Up },
        { "LookRotation zero", () => Quaternion.LookRotation(Vector3.Zero, Vector3.Up), Quaternion.Identity },
        // Slerp clamps, SlerpUnclamped does not.
        { "Slerp half", () => Quaternion.Slerp(Quaternion.Identity, Quarter, 0.5f), Quaternion.AngleAxis(45f, Vector3.Forward) },
        { "Slerp clamps", () => Quaternion.Slerp(Quaternion.Identity, Quarter, 2f), Quarter },
        { "SlerpUnclamped t=2", () => Quaternion.SlerpUnclamped(Quaternion.Identity, Quarter, 2f), Quaternion.AngleAxis(180f, Vector3.Forward) },
        { "Slerp takes short way", () => Quaternion.Slerp(Quaternion.Identity, Negate(Quarter), 0.5f), Quaternion.AngleAxis(45f, Vector3.Forward) },
        { "Lerp flips sign", () => Quaternion.Lerp(Quaternion.Identity, Negate(Quarter), 0.5f), Quaternion.AngleAxis(45f, Vector3.Forward) },
        { "Lerp is normalised", () => Quaternion.Dot(Quaternion.Lerp(Quaternion.Identity, Quarter, 0.5f), Quaternion.Lerp(Quaternion.Identity, Quarter, 0.5f)), 1f },
        { "RotateTowards step", () => Quaternion.RotateTowards(Quaternion.Identity, Quarter, 30f), Quaternion.AngleAxis(30f, Vector3.Forward) },
        { "RotateTowards arrives", () => Quaternion.RotateTowards(Quaternion.Identity, Quarter, 100f), Quarter },
        { "Angle degrees", () => Quaternion.Angle(Quaternion.Identity, Quarter), 90f },
        { "Angle of q and -q", () => Quaternion.Angle(Tilted, Negate(Tilted)), 0f },
        { "Inverse undoes", () => Quaternion.Inverse(Tilted) * (Tilted * new Vector3(1f, 2f, 3f)), new Vector3(1f, 2f, 3f) },
        { "q * Inverse(q)", () => Tilted * Quaternion.Inverse(Tilted), Quaternion.Identity },
        { "product order: rhs first", () => Quaternion.AngleAxis(90f, Vector3.Up) * Quarter * Vector3.Right, Vector3.Up },
        // == is "same rotation": |dot| > 1 - 1e-6.
        { "== q and -q", () => Tilted == Negate(Tilted), true },
        { "== tiny angle", () => Quaternion.Identity == Quaternion.AngleAxis(0.01f, Vector3.Up), true },
        { "== one degree apart", () => Quaternion.Identity == Quaternion.AngleAxis(1f, Vector3.Up), false },
        { "Equals exact", () => Tilted.Equals(Negate(Tilted)), false },
        { "Normalize zero", () => Quaternion.Normalize(new Quaternion(0f, 0f, 0f, 0f)), Quaternion.Identity },
        { "numerics rotates alike", () => Vector3.FromNumerics(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(1f, 2f, 3f), Tilted.ToNumerics())), Tilted * new Vector3(1f, 2f, 3f) },
    };

    /// <summary>
    /// Holds x, y, z in degrees. With x at 90 or 270 the y and z turns share one axis, so many
    /// triples make the same rotation: (90, 30, 40) equals (90, 350, 0). 89.9 comes close to that
    /// case without reaching it, and -170 lies outside the quarter turn either way that x needs.
    /// </summary>
    public static TheoryData<float, float, float> EulerRoundTrips => new()
    {
        { 10f, 20f, 30f },
        { -170f, 45f, 300f },
        { 90f, 30f, 0f },
        { 90f, 30f, 40f },
        { 270f, 10f, 20f },
        { 89.9f, 200f, 15f },
        { 180f, 180f, 180f },
        { 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);

    /// <summary>
    /// Compares rotations, not angles, because the triple that comes back may differ from the one
    /// put in.
    /// </summary>
    [Theory]
    [MemberData(nameof(EulerRoundTrips))]
    public void EulerAnglesRoundTripsThroughEuler(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.EulerAngles;
        // Checked apart from the rotation: a negative angle would rebuild the same rotation as its
        // positive equivalent, so the last assertion could not notice it.
        foreach (float angle in new[] { e.x, e.y, e.z })
            Assert.InRange(angle, 0f, 359.99999f);
        // Much tighter than the default tolerance: 1e-6 on the dot product admits about 0.16
        // degrees instead of 1.6.
        MathAssert.Close(q, Quaternion.Euler(e), $"Euler({x}, {y}, {z})", 1e-6f);
    }

    /// <summary>
    /// Holds TurnAboutZ to the exact result of AngleAxis about forward, so a change to the
    /// arithmetic of either one that alters even the last bit fails here.
    /// </summary>
    [Fact]
    public void A_turn_about_z_is_the_angle_axis_turn_about_forward_to_the_bit()
    {
        // The fixed seed gives the same angles on each run, so a failure can be repeated.
        var random = new Random(7);
        // Hand-picked edges: both zeros, quarter, half and full turns, and values near the limits
        // of float at either end.
        var angles = new List<float> { 0f, -0f, 90f, -90f, 180f, -180f, 360f, 1e-30f, -1e-30f, 1e7f, -3.4e38f, float.Epsilon };
        // The exponent runs from -6 to 6, as the upper bound of Next is exclusive, so the samples
        // spread over many magnitudes up to 500000 either way.
        for (int i = 0; i < 2000; i++) angles.Add((float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-6, 7))));
        foreach (float angle in angles)
        {
            var expected = Quaternion.AngleAxis(angle, Vector3.Forward);
            var actual = Quaternion.TurnAboutZ(angle);
            // Comparing bits is stricter than ==, which takes 0 and -0 as equal, and it also lets
            // a NaN match a NaN of the same bits.
            foreach (var (e, a) in new[] { (expected.x, actual.x), (expected.y, actual.y), (expected.z, actual.z), (expected.w, actual.w) })
                Assert.True(BitConverter.SingleToInt32Bits(e) == BitConverter.SingleToInt32Bits(a), $"{angle}: {expected} against {actual}");
        }
    }

    /// <summary>
    /// Gives the other quaternion of the same rotation: the components differ in sign, but vectors
    /// turn alike.
    /// </summary>
    private static Quaternion Negate(Quaternion q) => new(-q.x, -q.y, -q.z, -q.w);
}
