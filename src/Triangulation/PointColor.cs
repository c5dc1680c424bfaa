namespace Orbitkin.Triangulation;

/// <summary>
/// A colour carried by a triangulation point, components 0..1. The library never reads it; callers tint
/// mesh vertices with it after triangulating (halo fade, outline colours).
/// </summary>
public readonly record struct PointColor(float R, float G, float B, float A)
{
    /// <summary>Opaque white (1, 1, 1, 1), the colour of a point made from its coordinates alone.</summary>
    public static PointColor White => new(1f, 1f, 1f, 1f);
}
