/*
 * Checks 4x4 matrices against quaternion and vector arithmetic, and against System.Numerics. One
 * translation, rotation and scale is built once in static fields and reused by many rows, so the
 * matrix path and the direct formula P + R * (S scaled V) can be compared on the same input. The
 * theory evaluates each row and passes it to MathAssert.Close. Matrices have no tolerant branch
 * there, so whole matrices are compared inside the delegates and only the bool is checked.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Tests.Mathematics;

public class Matrix4x4Tests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so P, R and S must stay above
    /// Trs, which is built from them.
    /// </summary>
    private static readonly Vector3 P = new(1f, -2f, 3f);
    /// <summary>
    /// Turns about all three axes, so a wrong multiplication order shows in the results.
    /// </summary>
    private static readonly Quaternion R = Quaternion.Euler(30f, 60f, -45f);
    /// <summary>
    /// The factors differ from one another, so swapped axes show. Their product, 2 * 0.5 * 3 = 3,
    /// is the determinant expected of Trs, as rotation and translation leave it alone.
    /// </summary>
    private static readonly Vector3 S = new(2f, 0.5f, 3f);
    private static readonly Matrix4x4 Trs = Matrix4x4.TRS(P, R, S);
    private static readonly Vector3 V = new(0.3f, 4f, -1.5f);

    /// <summary>
    /// A scale with a zero factor has no inverse, and the expected answer is the zero matrix, not
    /// an exception. The projection rows look down -z: with near 1 and far 10, z = -1 maps to -1
    /// and z = -10 to 1. Without the divide, z = -10 gives 110/9 - 20/9 = 10, and dividing by w =
    /// 10 would give the 1 of the far plane row. The indexer takes the row first, so [1, 3] is the
    /// y of the translation, -2.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Cases => new()
    {
        // TRS scales, then rotates like the quaternion, then translates.
        { "TRS point", () => Trs.MultiplyPoint3x4(V), P + R * Vector3.Scale(S, V) },
        { "TRS point with divide", () => Trs.MultiplyPoint(V), P + R * Vector3.Scale(S, V) },
        { "TRS vector ignores translation", () => Trs.MultiplyVector(V), R * Vector3.Scale(S, V) },
        { "Rotate matches quaternion", () => Matrix4x4.Rotate(R).MultiplyVector(V), R * V },
        { "Rotate ccw about z", () => Matrix4x4.Rotate(Quaternion.AngleAxis(90f, Vector3.Forward)).MultiplyPoint(Vector3.Right), Vector3.Up },
        { "TRS = T*R*S", () => (Matrix4x4.Translate(P) * Matrix4x4.Rotate(R) * Matrix4x4.Scale(S)).MultiplyPoint(V), Trs.MultiplyPoint(V) },
        { "Rotation of scaled TRS", () => Trs.Rotation, R },
        { "GetPosition", () => Trs.GetPosition(), P },
        // Inverse.
        { "Inverse undoes", () => Trs.Inverse.MultiplyPoint(Trs.MultiplyPoint(V)), V },
        { "M * M^-1 is identity", () => Trs * Trs.Inverse == Matrix4x4.Identity, true },
        { "singular inverse is zero", () => Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).Inverse.Equals(Matrix4x4.Zero), true },
        { "Determinant of scale", () => Matrix4x4.Scale(new Vector3(2f, 3f, 4f)).Determinant, 24f },
        { "Determinant of TRS", () => Trs.Determinant, 3f },
        { "Transpose of rotation is inverse", () => Matrix4x4.Rotate(R).Transpose == Matrix4x4.Rotate(Quaternion.Inverse(R)), true },
        // Columns: translation in column 3.
        { "GetColumn(3)", () => Matrix4x4.Translate(P).GetColumn(3), new Vector4(1f, -2f, 3f, 1f) },
        { "GetRow(0)", () => Matrix4x4.Translate(P).GetRow(0), new Vector4(1f, 0f, 0f, 1f) },
        { "SetColumn", () => { var m = Matrix4x4.Identity; m.SetColumn(3, new Vector4(5f, 6f, 7f, 1f)); return m.MultiplyPoint(Vector3.Zero); }, new Vector3(5f, 6f, 7f) },
        { "[row, col] indexer", () => Matrix4x4.Translate(P)[1, 3], -2f },
        // Projection: MultiplyPoint divides by w, MultiplyPoint3x4 does not.
        { "Perspective near plane", () => Matrix4x4.Perspective(90f, 1f, 1f, 10f).MultiplyPoint(new Vector3(1f, 0f, -1f)), new Vector3(1f, 0f, -1f) },
        { "Perspective far plane", () => Matrix4x4.Perspective(90f, 1f, 1f, 10f).MultiplyPoint(new Vector3(0f, 10f, -10f)), new Vector3(0f, 1f, 1f) },
        { "3x4 skips the divide", () => Matrix4x4.Perspective(90f, 1f, 1f, 10f).MultiplyPoint3x4(new Vector3(0f, 0f, -10f)).z, 1f * (11f / -9f) * -10f + 2f * 10f * 1f / -9f },
        { "Ortho corner", () => Matrix4x4.Ortho(-4f, 4f, -2f, 2f, 0.1f, 100f).MultiplyPoint(new Vector3(4f, -2f, -100f)), new Vector3(1f, -1f, 1f) },
        { "LookAt points +z at target", () => Matrix4x4.LookAt(P, P + new Vector3(0f, 0f, -5f), Vector3.Up).MultiplyVector(Vector3.Forward), Vector3.Back },
        // System.Numerics is row-vector: the conversion transposes.
        { "numerics transforms alike", () => Vector3.FromNumerics(System.Numerics.Vector3.Transform(V.ToNumerics(), Trs.ToNumerics())), Trs.MultiplyPoint(V) },
        { "numerics translation", () => Trs.ToNumerics().Translation.X, P.x },
        { "numerics round trip", () => Matrix4x4.FromNumerics(Trs.ToNumerics()).Equals(Trs), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string name, Func<object> actual, object expected) => MathAssert.Close(expected, actual(), name);
}
