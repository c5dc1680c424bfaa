using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Physics;

/// <summary>A rectangle collider centred on its offset.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units (default 1 × 1).</summary>
    public Vector2 Size
    {
        get => _size;
        set => SetShapeValue(ref _size, value);
    }

    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        _size = ((BoxCollider)template)._size;
    }

    internal override ShapeData? BuildShape(in Affine2 map) => BuildShapeInto(map, null);

    /// <summary>The box's world shape for a new pose, in the last one's record and corner array.</summary>
    internal override ShapeData? RebuildShape(in Affine2 map, ShapeData? previous) =>
        previous != null && previous.Kind == ShapeKind.Convex && previous.Convex.Length == 4 ? BuildShapeInto(map, previous) : BuildShape(map);

    private ShapeData? BuildShapeInto(in Affine2 map, ShapeData? reuse)
    {
        if (!map.IsFinite) return null;
        var h = _size * 0.5f;
        var o = Offset;
        var corners = reuse != null ? reuse.Convex : new Vector2[4];
        corners[0] = map.Apply(o + new Vector2(-h.x, -h.y));
        corners[1] = map.Apply(o + new Vector2(h.x, -h.y));
        corners[2] = map.Apply(o + new Vector2(h.x, h.y));
        corners[3] = map.Apply(o + new Vector2(-h.x, h.y));
        return ShapeData.ConvexPolygonInto(reuse, corners);
    }
}
