using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// A 2D affine map: x' = A·x + B·y + Tx, y' = C·x + D·y + Ty. Collider shapes are taken from their
/// local frame into a body's frame (or the world) through one of these: the transform's matrix
/// projected onto the XY plane, so scale, mirroring and 3D tilt all show in the shape.
/// </summary>
internal readonly struct Affine2
{
    public readonly float A, B, C, D, Tx, Ty;

    public Affine2(float a, float b, float c, float d, float tx, float ty)
    {
        A = a;
        B = b;
        C = c;
        D = d;
        Tx = tx;
        Ty = ty;
    }

    public static Affine2 Identity => new(1f, 0f, 0f, 1f, 0f, 0f);

    /// <summary>The XY part of a local-to-world matrix (a local point has z = 0).</summary>
    public static Affine2 FromMatrix(in Matrix4x4 m) => new(m.m00, m.m01, m.m10, m.m11, m.m03, m.m13);

    /// <summary>World to the frame of a body at (x, y) turned by angle radians.</summary>
    public static Affine2 WorldToFrame(float x, float y, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        // R(-angle) · (p - t)
        return new Affine2(c, s, -s, c, -(c * x + s * y), -(-s * x + c * y));
    }

    /// <summary>The frame of a body at (x, y) turned by angle radians to the world.</summary>
    public static Affine2 FrameToWorld(float x, float y, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Affine2(c, -s, s, c, x, y);
    }

    /// <summary>This map after <paramref name="first"/>: (this ∘ first)(p) = this(first(p)).</summary>
    public Affine2 After(in Affine2 first) => new(
        A * first.A + B * first.C, A * first.B + B * first.D,
        C * first.A + D * first.C, C * first.B + D * first.D,
        A * first.Tx + B * first.Ty + Tx, C * first.Tx + D * first.Ty + Ty);

    public Vector2 Apply(Vector2 p) => new(A * p.x + B * p.y + Tx, C * p.x + D * p.y + Ty);

    public Vector2 ApplyVector(Vector2 v) => new(A * v.x + B * v.y, C * v.x + D * v.y);

    public float Determinant => A * D - B * C;

    /// <summary>The larger of the lengths of the two mapped unit axes (how a circle's radius scales).</summary>
    public float MaxAxisScale => MathF.Max(MathF.Sqrt(A * A + C * C), MathF.Sqrt(B * B + D * D));

    public bool IsFinite => float.IsFinite(A) && float.IsFinite(B) && float.IsFinite(C) && float.IsFinite(D) && float.IsFinite(Tx) && float.IsFinite(Ty);

    /// <summary>Equal within float noise: the linear part relatively, the translation to 1e-5 units.</summary>
    public bool NearlyEquals(in Affine2 o)
    {
        const float linear = 1e-5f, shift = 1e-5f;
        return MathF.Abs(A - o.A) <= linear && MathF.Abs(B - o.B) <= linear
            && MathF.Abs(C - o.C) <= linear && MathF.Abs(D - o.D) <= linear
            && MathF.Abs(Tx - o.Tx) <= shift * MathF.Max(1f, MathF.Abs(Tx))
            && MathF.Abs(Ty - o.Ty) <= shift * MathF.Max(1f, MathF.Abs(Ty));
    }
}
