using Orbitkin.Engine.Mathematics;
using Orbitkin.Triangulation;
using OutlineEdge = Orbitkin.Game.Worlds.TriangulationPolygonExtensions.OutlineEdge;
using TriPolygon = Orbitkin.Triangulation.Polygon;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// The distances from a fill's sample points to its outline, for the bulge, kept from one fill to the next for each
/// outer ring (by its order among the outer rings): a drag changes a few edges, and a sample point whose nearest edge
/// is still there can only have come nearer to one of the changed ones. Every answer is the distance to the nearest
/// edge, to the bit, as the tree of boxes over the edges gives it; the tree is only built when a point needs it.
/// A sample point is known by its index among the polygon's Steiner points, an edge by its index among the outline's.
/// </summary>
internal sealed class SampleDistances
{
    /// <summary>More changed edges than this and every point asks the tree.</summary>
    private const int MaxChangedEdges = 64;

    private sealed class Ring
    {
        public OutlineEdge[] edges = Array.Empty<OutlineEdge>();
        public double[] xy = Array.Empty<double>();
        public int samples = -1;
        // Per sample point: the squared distance and its edge, from the fill numbered at[k].
        public float[] sqr = Array.Empty<float>();
        public int[] edge = Array.Empty<int>();
        public long[] at = Array.Empty<long>();
        public long fill;
        // Per sample point: its bulge's depth, from the fill numbered bulgeAt[k], made with the bulge's settings in key.
        public float[] bulge = Array.Empty<float>();
        public long[] bulgeAt = Array.Empty<long>();
        public BulgeKey key;
        public bool sameKey;
    }

    /// <summary>What a sample point's bulge depends on besides its place and its distance: the box and the settings.</summary>
    public readonly record struct BulgeKey(double MinX, double MinY, double MaxX, double MaxY, float Extrude, float NoiseRange, float NoiseDepth);

    private readonly List<Ring> _rings = new();
    private readonly List<int> _changed = new();
    private bool[] _isChanged = Array.Empty<bool>();
    private Ring? _ring;
    private OutlineEdge[] _edges = Array.Empty<OutlineEdge>();
    private OutlineEdgeTree? _tree;

    /// <summary>Starts the distances of outer ring number ring, filled from poly with a bulge of these settings.</summary>
    public void Begin(TriPolygon poly, int ring, BulgeKey key)
    {
        while (_rings.Count <= ring) _rings.Add(new Ring());
        Ring r = _ring = _rings[ring];
        r.sameKey = r.key == key;
        r.key = key;
        _tree = null;
        _edges = poly.GetOutlineEdges();
        if (_isChanged.Length < _edges.Length) _isChanged = new bool[Math.Max(_edges.Length, 2 * _isChanged.Length)];
        Array.Clear(_isChanged, 0, _edges.Length);
        _changed.Clear();
        // Answers of the last fill count only with the same edges by index (the changed ones apart) and the same points.
        bool keep = r.edges.Length == _edges.Length && SameSamples(r, poly.SteinerPoints);
        for (int i = 0; keep && i < _edges.Length; i++)
        {
            if (_edges[i] == r.edges[i]) continue;
            _isChanged[i] = true;
            _changed.Add(i);
            keep = _changed.Count <= MaxChangedEdges;
        }
        r.fill += keep ? 1 : 2;
        r.edges = _edges;
        if (!keep) TakeSamples(r, poly.SteinerPoints);
    }

    /// <summary>
    /// The distance from sample point number k (at flat) to the outline; kept tells whether the point's bulge of the
    /// last fill still holds (the same distance and settings): <see cref="KeptBulge"/> gives it.
    /// </summary>
    public float Distance(int k, Vector2 flat, out bool kept)
    {
        Ring r = _ring!;
        float sqr;
        int edge;
        kept = false;
        if (r.at[k] == r.fill - 1 && !_isChanged[r.edge[k]])
        {
            sqr = r.sqr[k];
            edge = r.edge[k];
            kept = r.sameKey && r.bulgeAt[k] == r.fill - 1;
            foreach (int i in _changed)
            {
                float s = (TriangulationPolygonExtensions.NearestOnEdge(_edges[i], flat) - flat).SqrMagnitude;
                if (s < sqr)
                {
                    sqr = s;
                    edge = i;
                    kept = false;
                }
            }
        }
        else
        {
            _tree ??= new OutlineEdgeTree(_edges);
            _tree.GetNearest(flat, out sqr, out edge);
            if (edge < 0) return 0f;
        }
        r.sqr[k] = sqr;
        r.edge[k] = edge;
        r.at[k] = r.fill;
        // The square root of the squared distance is the distance itself, to the last bit.
        return MathF.Sqrt(sqr);
    }

    /// <summary>Sample point number k's bulge depth of the last fill, kept for the next one too.</summary>
    public float KeptBulge(int k)
    {
        Ring r = _ring!;
        r.bulgeAt[k] = r.fill;
        return r.bulge[k];
    }

    /// <summary>Keeps sample point number k's bulge depth of this fill.</summary>
    public void KeepBulge(int k, float depth)
    {
        Ring r = _ring!;
        r.bulge[k] = depth;
        r.bulgeAt[k] = r.fill;
    }

    private static bool SameSamples(Ring r, IReadOnlyList<TriangulationPoint> samples)
    {
        if (r.samples != samples.Count) return false;
        for (int k = 0; k < samples.Count; k++)
        {
            if (samples[k].X != r.xy[2 * k] || samples[k].Y != r.xy[2 * k + 1]) return false;
        }
        return true;
    }

    private static void TakeSamples(Ring r, IReadOnlyList<TriangulationPoint> samples)
    {
        int n = samples.Count;
        if (r.sqr.Length < n)
        {
            int size = Math.Max(n, 2 * r.sqr.Length);
            r.xy = new double[2 * size];
            r.sqr = new float[size];
            r.edge = new int[size];
            r.at = new long[size];
            r.bulge = new float[size];
            r.bulgeAt = new long[size];
        }
        r.samples = n;
        for (int k = 0; k < n; k++)
        {
            r.xy[2 * k] = samples[k].X;
            r.xy[2 * k + 1] = samples[k].Y;
        }
    }
}
