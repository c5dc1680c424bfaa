using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// A collider made of closed paths of local points, concave allowed. Its region is the even-odd
/// combination of all paths, so a path inside another is a hole. Paths with fewer than 3 points or
/// with non-finite points are skipped (with a warning when they are set).
/// </summary>
public sealed class PolygonCollider : Collider
{
    private readonly List<Vector2[]> _paths = new() { DefaultPath() };

    private static Vector2[] DefaultPath() => new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) };

    /// <summary>Number of paths. Growing adds empty paths; shrinking drops the last ones.</summary>
    public int PathCount
    {
        get => _paths.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "PathCount cannot be negative.");
            if (value == _paths.Count) return;
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add(Array.Empty<Vector2>());
            MarkShapeChanged();
        }
    }

    /// <summary>A copy of path <paramref name="index"/> in local coordinates.</summary>
    public Vector2[] GetPath(int index)
    {
        CheckIndex(index);
        return (Vector2[])_paths[index].Clone();
    }

    /// <summary>
    /// Path <paramref name="index"/> in local coordinates as the collider holds it, without a copy. Valid
    /// until the path is next replaced; read it at once rather than keeping it.
    /// </summary>
    public ReadOnlySpan<Vector2> GetPathSpan(int index)
    {
        CheckIndex(index);
        return _paths[index];
    }

    /// <summary>Replaces path <paramref name="index"/> (copied); raise <see cref="PathCount"/> first to add one.</summary>
    public void SetPath(int index, IReadOnlyList<Vector2> points)
    {
        CheckIndex(index);
        ArgumentNullException.ThrowIfNull(points);
        var copy = points.ToArray();
        WarnIfUnusable(index, copy);
        _paths[index] = copy;
        MarkShapeChanged();
    }

    /// <summary>Path 0: the points the collider reports as its own. Setting it keeps the other paths.</summary>
    public Vector2[] Points
    {
        get => _paths.Count == 0 ? Array.Empty<Vector2>() : GetPath(0);
        set
        {
            if (_paths.Count == 0) _paths.Add(Array.Empty<Vector2>());
            SetPath(0, value);
        }
    }

    /// <summary>An instantiated copy gets its own copies of the template's paths.</summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        base.CopyStateFrom(template, references);
        _paths.Clear();
        foreach (var path in ((PolygonCollider)template)._paths) _paths.Add((Vector2[])path.Clone());
    }

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= _paths.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Path index must be below PathCount ({_paths.Count}); raise PathCount first.");
    }

    private void WarnIfUnusable(int index, Vector2[] points)
    {
        if (points.Length < 3)
            Log.Warning($"PolygonCollider on '{Name}': path {index} has {points.Length} points and is skipped (3 or more needed).", this);
        else if (points.Any(p => !float.IsFinite(p.x) || !float.IsFinite(p.y)))
            Log.Warning($"PolygonCollider on '{Name}': path {index} has a non-finite point and is skipped.", this);
    }

    internal override ShapeData? BuildShape(in Affine2 map)
    {
        if (!map.IsFinite) return null;
        var rings = new List<Vector2[]>(_paths.Count);
        var ring = Ring;
        for (int i = 0; i < _paths.Count; i++)
            if (MapPath(i, map, ring)) rings.Add(ring.ToArray());
        return ShapeData.Region(rings);
    }

    /// <summary>
    /// The world shape for a new pose in the last one's record and ring arrays, when every ring keeps
    /// its length (a maze face squeezed by its turn); a new shape otherwise.
    /// </summary>
    internal override ShapeData? RebuildShape(in Affine2 map, ShapeData? previous)
    {
        if (previous == null || previous.Kind != ShapeKind.Region || !map.IsFinite) return BuildShape(map);
        var ring = Ring;
        int k = 0;
        for (int i = 0; i < _paths.Count; i++)
        {
            if (!MapPath(i, map, ring)) continue;
            if (k >= previous.Rings.Length || previous.Rings[k].Length != ring.Count) return BuildShape(map);
            ring.CopyTo(previous.Rings[k++]);
        }
        return k == previous.Rings.Length ? ShapeData.RegionInto(previous) : BuildShape(map);
    }

    /// <summary>
    /// Path <paramref name="index"/> taken through <paramref name="map"/> (offset first) and cleaned,
    /// into <paramref name="ring"/>: false where the shape leaves the path out (fewer than 3 points,
    /// a non-finite point, no area). A mirror (negative scale, half turn about y) reverses the
    /// winding; the authored one is kept.
    /// </summary>
    internal bool MapPath(int index, in Affine2 map, List<Vector2> ring)
    {
        var path = _paths[index];
        if (path.Length < 3) return false;
        var mapped = Mapped;
        mapped.Clear();
        var o = Offset;
        foreach (var p in path) mapped.Add(map.Apply(p + o));
        if (map.Determinant < 0f) mapped.Reverse();
        return Geometry2D.CleanRingInto(mapped, Geometry2D.WeldDistance, ring);
    }

    // Working lists of the shape builders (physics runs on one thread; tests may run hosts on several).
    [ThreadStatic] private static List<Vector2>? _mapped, _ring;
    private static List<Vector2> Mapped => _mapped ??= new List<Vector2>();
    private static List<Vector2> Ring => _ring ??= new List<Vector2>();
}
