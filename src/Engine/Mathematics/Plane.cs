namespace Orbitkin.Engine.Mathematics;

/// <summary>
/// An infinite plane: the points p with Dot(normal, p) + distance = 0, with a unit normal.
/// Points on the normal's side have a positive signed distance.
/// </summary>
public struct Plane
{
    private Vector3 _normal;

    /// <summary>Signed distance from the plane to the origin, measured against the normal.</summary>
    public float distance;

    /// <summary>The plane through inPoint facing inNormal (normalised).</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        _normal = inNormal.Normalized;
        distance = -Vector3.Dot(_normal, inPoint);
    }

    /// <summary>The plane with normal inNormal (normalised) and origin distance d.</summary>
    public Plane(Vector3 inNormal, float d)
    {
        _normal = inNormal.Normalized;
        distance = d;
    }

    /// <summary>The plane through three points; the normal follows the winding a, b, c by Cross(b − a, c − a).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        _normal = Vector3.Cross(b - a, c - a).Normalized;
        distance = -Vector3.Dot(_normal, a);
    }

    /// <summary>Unit normal; assigning normalises.</summary>
    public Vector3 normal
    {
        readonly get => _normal;
        set => _normal = value.Normalized;
    }

    /// <summary>The same plane facing the other way.</summary>
    public readonly Plane Flipped => new(-_normal, -distance);

    /// <summary>Signed distance of point from the plane: positive on the normal's side.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(_normal, point) + distance;

    /// <summary>True when point is strictly on the normal's side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    /// <summary>True when both points are on the same side.</summary>
    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    /// <summary>The foot of the perpendicular from point onto the plane.</summary>
    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - _normal * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects the ray's line with the plane. enter is the distance along the ray (negative when the plane
    /// is behind the origin, 0 when the ray is parallel). Returns true only for a hit in front (enter &gt; 0).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.direction, _normal);
        float toPlane = -Vector3.Dot(ray.origin, _normal) - distance;
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }

    /// <inheritdoc/>
    public override readonly string ToString() => $"(normal:{_normal}, distance:{distance.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)})";
}
