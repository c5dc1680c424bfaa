using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// A position, rotation and scale value with composition and inversion (the enemies' spine bending
/// composes joint poses with it). Inversion inverts only the rigid part; scale is carried along.
/// </summary>
public struct PosQuatScale
{
    public Vector3 position;
    public Quaternion orientation;
    public Vector3 scale;

    public static readonly PosQuatScale Identity = new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    public PosQuatScale(Vector3 position, Quaternion orientation, Vector3 scale)
    {
        this.position = position;
        this.orientation = orientation;
        this.scale = scale;
    }

    public Vector3 Position { readonly get => position; set => position = value; }
    public Quaternion Orientation { readonly get => orientation; set => orientation = value; }
    public Vector3 Scale { readonly get => scale; set => scale = value; }

    /// <summary>Translation × rotation × scale.</summary>
    public readonly Matrix4x4 Matrix => Matrix4x4.TRS(position, orientation, scale);

    /// <summary>The transform's local or world position and rotation; the scale is its local scale either way.</summary>
    public static PosQuatScale CreateFromTransform(Transform transform, bool local) => local
        ? new PosQuatScale(transform.LocalPosition, transform.LocalRotation, transform.LocalScale)
        : new PosQuatScale(transform.Position, transform.Rotation, transform.LocalScale);

    /// <summary>Reads translation, rotation (looking along the third column, second column up) and column lengths.</summary>
    public static PosQuatScale CreateFromMatrix(Matrix4x4 m)
    {
        Vector4 c0 = m.GetColumn(0), c1 = m.GetColumn(1), c2 = m.GetColumn(2), c3 = m.GetColumn(3);
        var rotation = Quaternion.LookRotation(new Vector3(c2.x, c2.y, c2.z), new Vector3(c1.x, c1.y, c1.z));
        return new PosQuatScale(new Vector3(c3.x, c3.y, c3.z), rotation, new Vector3(c0.Magnitude, c1.Magnitude, c2.Magnitude));
    }

    public static void CreateFromMatrix(Matrix4x4 m, out PosQuatScale result) => result = CreateFromMatrix(m);

    /// <summary>The inverse of the rigid part; the scale stays as it is.</summary>
    public static PosQuatScale Invert(PosQuatScale v)
    {
        var inverse = Quaternion.Inverse(v.orientation);
        return new PosQuatScale(-(inverse * v.position), inverse, v.scale);
    }

    public static void Invert(ref PosQuatScale v, out PosQuatScale result) => result = Invert(v);

    /// <summary>Applies <paramref name="left"/> first and <paramref name="right"/> second; the left position is not scaled by the right scale.</summary>
    public static PosQuatScale Multiply(PosQuatScale left, PosQuatScale right) => new(
        right.orientation * left.position + right.position,
        right.orientation * left.orientation,
        Vector3.Scale(left.scale, right.scale));

    public static void Multiply(ref PosQuatScale left, ref PosQuatScale right, out PosQuatScale result) => result = Multiply(left, right);

    public static PosQuatScale operator *(PosQuatScale left, PosQuatScale right) => Multiply(left, right);

    /// <summary>orientation · (p scaled component-wise) + position.</summary>
    public static Vector3 Transform(Vector3 point, PosQuatScale v) => v.orientation * Vector3.Scale(point, v.scale) + v.position;

    /// <summary>orientation · (n scaled component-wise).</summary>
    public static Vector3 TransformNormal(Vector3 normal, PosQuatScale v) => v.orientation * Vector3.Scale(normal, v.scale);

    /// <summary>Linear blend of positions and scales; quaternion linear blend (sign-corrected, normalised).</summary>
    public static PosQuatScale Lerp(PosQuatScale left, PosQuatScale right, float t) => new(
        Vector3.LerpUnclamped(left.position, right.position, t),
        BlendRotation(left.orientation, right.orientation, t, spherical: false),
        Vector3.LerpUnclamped(left.scale, right.scale, t));

    /// <summary>As <see cref="Lerp"/> with the spherical quaternion blend.</summary>
    public static PosQuatScale Slerp(PosQuatScale left, PosQuatScale right, float t) => new(
        Vector3.LerpUnclamped(left.position, right.position, t),
        BlendRotation(left.orientation, right.orientation, t, spherical: true),
        Vector3.LerpUnclamped(left.scale, right.scale, t));

    private static Quaternion BlendRotation(Quaternion a, Quaternion b, float t, bool spherical)
    {
        if (Quaternion.Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        if (spherical) return Quaternion.SlerpUnclamped(a, b, t);
        var q = new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
        return q.Normalized;
    }
}
