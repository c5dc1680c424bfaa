using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Physics;

/// <summary>A circle collider. Its radius scales with the larger of the transform's x and y scale.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        _radius = ((CircleCollider)template)._radius;
    }

    internal override ShapeData? BuildShape(in Affine2 map) => MapCircle(map, out var center, out float radius) ? ShapeData.Circle(center, radius) : null;

    internal override ShapeData? RebuildShape(in Affine2 map, ShapeData? previous) =>
        MapCircle(map, out var center, out float radius) ? ShapeData.CircleInto(previous, center, radius) : null;

    /// <summary>The circle taken through <paramref name="map"/>; false when it has no area. For the fixture builder, which needs no shape record.</summary>
    internal bool MapCircle(in Affine2 map, out Vector2 center, out float radius)
    {
        radius = _radius * map.MaxAxisScale;
        center = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !map.IsFinite) return false;
        center = map.Apply(Offset);
        return true;
    }
}
