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
        set
        {
            if (_radius == value) return;
            _radius = value;
            MarkShapeChanged();
        }
    }

    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        _radius = ((CircleCollider)template)._radius;
    }

    internal override ShapeData? BuildShape(in Affine2 map)
    {
        float r = _radius * map.MaxAxisScale;
        if (!(r > 0f) || !float.IsFinite(r) || !map.IsFinite) return null;
        return ShapeData.Circle(map.Apply(Offset), r);
    }
}
