using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals.Outline;

/// <summary>
/// What a layer of an outline shape builds and the placement settings every builder shares: offset, depth,
/// spacing, size, rotation and the range of directions the layer exists in. Random draws go to the shared
/// generator, which the builders seed.
/// </summary>
[Serializable]
public class VeldrinLayer
{
    public enum LayerType
    {
        ScatterEdge = 0,
        SolidEdge = 1,
        ScatterFill = 2,
        SolidFill = 3,
        Poly2Tri = 4,
    }

    /// <summary>The smallest spacing and size a build uses.</summary>
    public const float MinimumSize = 0.01f;

    public bool locked;
    public string name = "New Layer";

    /// <summary>−1 builds every outline, otherwise only the outline at this index.</summary>
    public int pointsIndex = -1;

    public LayerType layerType = LayerType.SolidFill;
    public int seed;

    /// <summary>Added to every offset point; its z is the layer's depth, which also orders the mesh layers.</summary>
    public Vector3 posOffset = Vector3.Zero;

    /// <summary>Sideways offset of the outline to the left of its drawing direction (outward when clockwise).</summary>
    public float dirOffset;

    public float spacing = 1f;

    /// <summary>Jitter of a scattered item as a fraction of its size; extra gap of object strokes in units.</summary>
    public float positionVariation;

    /// <summary>Chance, 0..1, that a placement spot gets an item.</summary>
    public float placementFrequency = 1f;

    /// <summary>Kept for the authoring tools; no layer type reads it.</summary>
    public bool allowOverflow;

    public bool followPath = true;
    public bool alternateAngles;

    /// <summary>Rotation of scattered items, degrees (clockwise).</summary>
    public float angle;

    /// <summary>Random ± range added to the rotation, degrees.</summary>
    public float angleVariation;

    /// <summary>The direction, degrees from +x, around which the layer exists.</summary>
    public float naturalAngle;

    /// <summary>0 admits every direction, 0.5 the half plane around the natural angle, 1 only that angle.</summary>
    public float angularPlacementRange;

    /// <summary>Strip width, item size, texture tile size.</summary>
    public float size = 1f;

    /// <summary>Random ± fraction applied to size.</summary>
    public float sizeVariation;

    public Color color = Color.white;

    /// <summary>Kept for the authoring tools; no builder reads them.</summary>
    public float hueVariation, saturationVariation, valueVariation, alphaVariation;

    /// <summary>(cos, sin) of the natural angle.</summary>
    public Vector3 naturalDirection
    {
        get
        {
            float a = naturalAngle * Mathf.Deg2Rad;
            return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        }
    }

    /// <summary>Whether the layer exists along an edge whose outward direction is dir.</summary>
    public bool ExistsInDirection(Vector2 dir)
    {
        float d = Vector3.Dot(new Vector3(dir.x, dir.y, 0f), naturalDirection);
        return 1f - 2f * angularPlacementRange >= -d;
    }

    /// <summary>The size with its random variation (one draw); never 0.</summary>
    public float GetSize(float t = 0f)
    {
        float r = Rng.Range(-sizeVariation, sizeVariation);
        float s = size * (1f - r);
        if (s > -0.001f && s < 0.001f) s = 0.001f * Mathf.Sign(s);
        return s;
    }

    /// <summary>position jittered along right, then up (two draws), by positionVariation × size.</summary>
    public Vector3 GetPosition(Vector3 position, Vector3 right, Vector3 up, float size)
    {
        float a = Rng.Range(-positionVariation, positionVariation);
        float b = Rng.Range(-positionVariation, positionVariation);
        return position + right * a * size + up * b * size;
    }

    /// <summary>The direction of item number index: dir (or up) turned clockwise by the angle settings (one draw).</summary>
    public Vector3 GetDirection(Vector3 dir, int index, float t = 0f)
    {
        if (!followPath) dir = new Vector3(0f, 1f, 0f);
        float a = alternateAngles && index % 2 == 1 ? 180f - angle : angle;
        a += Rng.Range(-angleVariation, angleVariation);
        return Rotate(dir, new Vector3(0f, 0f, -1f), a);
    }

    /// <summary>The offset outline as 3D points at the layer's depth, shifted by posOffset.</summary>
    public Vector3[] GetOffset(VeldrinPointArray points)
    {
        var offset = OffsetPath(points);
        var result = new Vector3[offset.Length];
        for (int i = 0; i < offset.Length; i++) result[i] = new Vector3(offset[i].x, offset[i].y, 0f) + posOffset;
        return result;
    }

    /// <summary>A deep copy of the outline moved onto its offset path, reversed when winding is negative.</summary>
    public VeldrinPointArray GetPointArrayWithOffset(VeldrinPointArray points, float winding, out float pathLength)
    {
        var copy = new VeldrinPointArray(points);
        var offset = OffsetPath(copy);
        for (int i = 0; i < offset.Length; i++) copy.points[i].position = new Vector3(offset[i].x, offset[i].y, 0f) + posOffset;
        pathLength = offset.PathLength(points.closed);
        if (winding < 0f) copy.Reverse();
        return copy;
    }

    /// <summary>Raises spacing and size to their smallest usable values.</summary>
    public void FixParams()
    {
        if (spacing < MinimumSize) spacing = MinimumSize;
        if (size < MinimumSize) size = MinimumSize;
    }

    /// <summary>The colour unchanged; the variation settings are kept for the authoring tools.</summary>
    public Color GetShiftedColor(Color color, float t) => color;

    /// <summary>v turned by degrees about axis (right-hand rule): about (0, 0, −1) a positive angle turns clockwise.</summary>
    public static Vector3 Rotate(Vector3 v, Vector3 axis, float degrees)
    {
        Vector3 u = axis.Normalized;
        float r = degrees * Mathf.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return v * c + Vector3.Cross(u, v) * s + u * (Vector3.Dot(u, v) * (1f - c));
    }

    private Vector2[] OffsetPath(VeldrinPointArray points)
    {
        var path = new Vector2[points.points.Length];
        for (int i = 0; i < path.Length; i++) path[i] = new Vector2(points.points[i].position.x, points.points[i].position.y);
        var polygon = new Veldrin.Math.Polygon(path);
        polygon.UpdateRect();
        return polygon.GetOffsetPath(dirOffset);
    }
}
