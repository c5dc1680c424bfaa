using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Raylib;

/// <summary>The one place engine math meets Raylib's types.</summary>
internal static class RaylibMath
{
    /// <summary>
    /// Our column-vector matrix as the System.Numerics matrix Raylib-cs carries raylib's matrices in.
    /// Raylib-cs keeps raylib's column-vector layout in those fields (M14, M24, M34 hold the
    /// translation), so the cells map one to one, not transposed.
    /// </summary>
    public static System.Numerics.Matrix4x4 ToRaylib(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public static Matrix4x4 FromRaylib(System.Numerics.Matrix4x4 m) => new()
    {
        m00 = m.M11, m01 = m.M12, m02 = m.M13, m03 = m.M14,
        m10 = m.M21, m11 = m.M22, m12 = m.M23, m13 = m.M24,
        m20 = m.M31, m21 = m.M32, m22 = m.M33, m23 = m.M34,
        m30 = m.M41, m31 = m.M42, m32 = m.M43, m33 = m.M44,
    };

    public static Raylib_cs.Color ToRaylib(Color32 c) => new(c.r, c.g, c.b, c.a);
}
