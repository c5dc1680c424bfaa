namespace Orbitkin.Engine.Mathematics;

/// <summary>A 3D half-line from an origin along a unit direction (normalised on construction and on set).</summary>
public struct Ray
{
    private Vector3 _direction;

    /// <summary>Creates a ray; direction is normalised (zero stays zero).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.Normalized;
    }

    /// <summary>Start point.</summary>
    public Vector3 origin;

    /// <summary>Unit direction; assigning normalises.</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.Normalized;
    }

    /// <summary>The point distance units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    /// <inheritdoc/>
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

/// <summary>A 2D half-line from an origin along a unit direction (normalised on construction and on set).</summary>
public struct Ray2D
{
    private Vector2 _direction;

    /// <summary>Creates a ray; direction is normalised (zero stays zero).</summary>
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        _direction = direction.Normalized;
    }

    /// <summary>Start point.</summary>
    public Vector2 origin;

    /// <summary>Unit direction; assigning normalises.</summary>
    public Vector2 direction
    {
        readonly get => _direction;
        set => _direction = value.Normalized;
    }

    /// <summary>The point distance units along the ray.</summary>
    public readonly Vector2 GetPoint(float distance) => origin + _direction * distance;

    /// <inheritdoc/>
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
