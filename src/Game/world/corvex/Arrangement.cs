using System.Runtime.InteropServices;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// The slow sure way to an operation's result, for the rare shapes the sweep goes wrong on (points a rounding apart within
/// the tolerance, edges a float step off parallel). Every edge of both shapes is cut at the corners and crossings on it,
/// points within the tolerance of one another taken as one; the pieces that come out more than once are one, kept where a
/// shape has them an odd number of times; and each piece's fills are counted along a ray from its middle out of both
/// shapes. Where taking near points as one bends two pieces across each other, their crossing is added and the edges are
/// cut again, until no two pieces cross. The operation's table then selects the pieces and the chainer joins them, as
/// after a sweep. Quadratic at worst in the edges and the pieces: it runs only where the sweep's result shows it may have
/// gone wrong.
/// </summary>
internal static class Arrangement
{
    // Rounds of cutting again at crossings the last cut made; one or two are the most seen.
    private const int MaxRounds = 8;

    private struct Edge
    {
        public double ax, ay, bx, by;
        public int shape;
        // The ring points the edge runs between (indexes into the points).
        public int a, b;
    }

    private struct Piece
    {
        // The two ends (indexes into the points), start before end by x then y, which shapes have it an odd number of
        // times (bit 0 the first, bit 1 the second), and one edge it is a piece of.
        public int from, to, shapes, edge;
    }

    /// <summary>
    /// The rings of the operation whose table is selection on the first shape's rings and the second's (null for a shape
    /// alone, as its own cleaning: the union table keeps its outline), each shape inverted or not.
    /// </summary>
    public static List<List<Vector2>> Operate(List<List<Vector2>> rings1, bool inverted1, List<List<Vector2>>? rings2, bool inverted2, int[] selection) =>
        Operate(rings1, inverted1, rings2, inverted2, selection, out _, out _);

    /// <summary>
    /// As <see cref="Operate(List{List{Vector2}}, bool, List{List{Vector2}}?, bool, int[])"/>, with the area of the result
    /// and whether every chain closed.
    /// </summary>
    public static List<List<Vector2>> Operate(List<List<Vector2>> rings1, bool inverted1, List<List<Vector2>>? rings2, bool inverted2, int[] selection, out double area, out bool closed)
    {
        var edges = new List<Edge>();
        var points = new List<SweepPoint>();
        AddRings(rings1, 0, edges, points);
        if (rings2 != null) AddRings(rings2, 1, edges, points);
        // Each edge's crossings with the others, as indexes into the points.
        var crossings = new List<int>[edges.Count];
        for (int i = 0; i < crossings.Length; i++) crossings[i] = new List<int>();
        AddCrossings(edges, points, crossings);

        List<Piece> pieces = new();
        for (int round = 0; round < MaxRounds; round++)
        {
            int[] rep = Cluster(points);
            pieces = Cut(edges, points, rep, crossings);
            if (!AddPieceCrossings(pieces, points, crossings)) break;
        }

        var segments = new List<Segment>(pieces.Count);
        Span<bool> inverted = stackalloc bool[] { inverted1, inverted2 };
        var byLeft = new PieceIndex(pieces, points);
        foreach (Piece piece in pieces)
        {
            SweepPoint start = points[piece.from], end = points[piece.to];
            var seg = new Segment { start = start.Rounded, end = end.Rounded, otherFill = new Segment.Fill() };
            for (int shape = 0; shape < 2; shape++)
            {
                Segment.Fill fill = shape == 0 ? seg.myFill : seg.otherFill;
                bool on = (piece.shapes >> shape & 1) != 0;
                // The ray leaves a piece that runs more across than up straight down, from its lower side (it runs to
                // the right); any other straight left, from its upper side where it runs up, its lower where it runs down.
                bool down = Across(start, end);
                bool side = (byLeft.RayCrossings(piece, shape, down) & 1) != 0 != inverted[shape];
                if (down || end.y < start.y)
                {
                    fill.below = side;
                    fill.above = side != on;
                }
                else
                {
                    fill.above = side;
                    fill.below = side != on;
                }
            }
            segments.Add(seg);
        }
        SegmentSelector.Select(segments, selection, out List<Segment> kept);
        area = SelectedArea(kept);
        List<List<Vector2>> rings = SegmentChainer.ConvertToRegions(kept, out closed);
        SplitWhereRingsCross(rings);
        return rings;
    }

    // At most this many splits of one result's rings (each takes a crossing away; a guard against rounding that would
    // make new ones).
    private const int MaxSplits = 4096;

    /// <summary>
    /// Splits each ring that crosses itself at the crossing into two rings meeting there, which bound the same area by
    /// the even-odd rule. The result passes straight through a point twice where two of its regions touch corner to
    /// corner, and the chainer, joining pieces in the order the sure way made them, can carry a ring straight on there
    /// and drop the point as one on a straight line: the ring's edges then cross, which the terrain's triangulation
    /// refuses.
    /// </summary>
    internal static void SplitWhereRingsCross(List<List<Vector2>> rings)
    {
        int splits = 0;
        for (int r = 0; r < rings.Count && splits < MaxSplits; r++)
        {
            List<Vector2> ring = rings[r];
            if (!FindCrossing(ring, out int i, out int j, out Vector2 x)) continue;
            // Edges i and j cross at x: the ring runs x, i + 1 … j, and x, j + 1 … i.
            var first = new List<Vector2>(j - i + 1) { x };
            for (int k = i + 1; k <= j; k++) first.Add(ring[k]);
            var second = new List<Vector2>(ring.Count - (j - i) + 1) { x };
            for (int k = j + 1; k < ring.Count; k++) second.Add(ring[k]);
            for (int k = 0; k <= i; k++) second.Add(ring[k]);
            rings[r] = first;
            rings.Add(second);
            splits++;
            r--;
        }
    }

    // The first two edges of the ring, not neighbours, that cross at a point inside both (i before j, edge k running
    // from point k to the next), and the crossing; false for none, or where the crossing rounds onto an end.
    private static bool FindCrossing(List<Vector2> ring, out int i, out int j, out Vector2 x)
    {
        int n = ring.Count;
        for (i = 0; i < n; i++)
        {
            Vector2 a = ring[i], b = ring[(i + 1) % n];
            double minX = Math.Min(a.x, b.x), maxX = Math.Max(a.x, b.x), minY = Math.Min(a.y, b.y), maxY = Math.Max(a.y, b.y);
            for (j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue;
                Vector2 c = ring[j], d = ring[(j + 1) % n];
                if (Math.Max(c.x, d.x) < minX || Math.Min(c.x, d.x) > maxX || Math.Max(c.y, d.y) < minY || Math.Min(c.y, d.y) > maxY) continue;
                double o1 = Orient(a, b, c), o2 = Orient(a, b, d), o3 = Orient(c, d, a), o4 = Orient(c, d, b);
                if (!(o1 * o2 < 0 && o3 * o4 < 0)) continue;
                double t = o3 / (o3 - o4);
                x = new Vector2((float)(a.x + t * ((double)b.x - a.x)), (float)(a.y + t * ((double)b.y - a.y)));
                if (x == a || x == b || x == c || x == d) continue;
                return true;
            }
        }
        i = j = -1;
        x = default;
        return false;
    }

    // Twice the signed area of the triangle a, b, c in doubles: positive where c lies left of a to b.
    private static double Orient(Vector2 a, Vector2 b, Vector2 c) =>
        ((double)b.x - a.x) * ((double)c.y - a.y) - ((double)b.y - a.y) * ((double)c.x - a.x);

    // The piece from a to b runs at least as much across as up or down.
    private static bool Across(SweepPoint a, SweepPoint b) => Math.Abs(b.x - a.x) >= Math.Abs(b.y - a.y);

    /// <summary>
    /// The area a selection's kept segments bound (each filled on one side): the result's area by the even-odd rule when
    /// they chain into closed rings.
    /// </summary>
    public static double SelectedArea(List<Segment> kept)
    {
        double sum = 0;
        foreach (Segment seg in kept)
        {
            double cross = (double)seg.start.x * seg.end.y - (double)seg.end.x * seg.start.y;
            sum += seg.myFill.above == true ? cross : -cross;
        }
        return sum / 2;
    }

    /// <summary>
    /// The rings a sweep chained from its kept segments, or where it shows it went wrong, the slow sure way's: where a
    /// chain never closed (a piece read the wrong fill), or where the run is in doubt (a close call in the status order,
    /// or fills that give a shape another area than its own pass did) and the sure way's area differs from the kept
    /// segments' or from the rings' own (the fills can be wrong though every chain closes).
    /// </summary>
    public static List<List<Vector2>> WhereSweepWentWrong(List<List<Vector2>> rings, bool closed, bool doubtful, List<Segment> kept,
        List<List<Vector2>> rings1, bool inverted1, List<List<Vector2>> rings2, bool inverted2, int[] selection)
    {
        if (closed && !doubtful) return rings;
        List<List<Vector2>> sure = Operate(rings1, inverted1, rings2, inverted2, selection, out double sureArea, out bool sureClosed);
        if (!closed) return sure;
        if (!sureClosed) return rings;
        if (AreasDiffer(SelectedArea(kept), sureArea, rings1, rings2)) return sure;
        // The kept segments bound the right area, but the rings chained from them may still not (a piece kept facing the
        // wrong way): both ring sets measured alike, by the even-odd rule.
        return AreasDiffer(EvenOddArea(rings), EvenOddArea(sure), rings1, rings2) ? sure : rings;
    }

    // The area rings bound by the even-odd rule, as the sure way measures a shape alone.
    private static double EvenOddArea(List<List<Vector2>> rings)
    {
        Operate(rings, false, null, false, SegmentSelector.UnionTable, out double area, out _);
        return area;
    }

    /// <summary>
    /// Two areas of one operation's result differ by more than the roundings of crossings to floats make: a ten-thousandth
    /// of the larger, and a ten-millionth of the square the shapes fit in.
    /// </summary>
    public static bool AreasDiffer(double area1, double area2, List<List<Vector2>> rings1, List<List<Vector2>> rings2)
    {
        double apart = Math.Abs(area1 - area2), within = 1e-4 * Math.Max(Math.Abs(area1), Math.Abs(area2));
        if (apart <= within) return false;
        double low = double.MaxValue, high = double.MinValue;
        foreach (List<List<Vector2>> rings in new[] { rings1, rings2 })
            foreach (List<Vector2> ring in rings)
                foreach (Vector2 p in ring)
                {
                    low = Math.Min(low, Math.Min(p.x, p.y));
                    high = Math.Max(high, Math.Max(p.x, p.y));
                }
        double size = high > low ? high - low : 0;
        return apart > within + 1e-7 * size * size;
    }

    private static void AddRings(List<List<Vector2>> rings, int shape, List<Edge> edges, List<SweepPoint> points)
    {
        foreach (List<Vector2> ring in rings)
        {
            int first = points.Count;
            foreach (Vector2 p in ring) points.Add(SweepPoint.Of(p));
            for (int i = 0; i < ring.Count; i++)
            {
                Vector2 a = ring[i], b = ring[(i + 1) % ring.Count];
                if (a.x == b.x && a.y == b.y) continue;
                edges.Add(new Edge { ax = a.x, ay = a.y, bx = b.x, by = b.y, shape = shape, a = first + i, b = first + (i + 1) % ring.Count });
            }
        }
    }

    // Every crossing of two edges (touching counts), their boxes met through a sweep over the edges' left ends.
    private static void AddCrossings(List<Edge> edges, List<SweepPoint> points, List<int>[] crossings)
    {
        var ax = new double[edges.Count];
        var ay = new double[edges.Count];
        var bx = new double[edges.Count];
        var by = new double[edges.Count];
        for (int i = 0; i < edges.Count; i++) (ax[i], ay[i], bx[i], by[i]) = (edges[i].ax, edges[i].ay, edges[i].bx, edges[i].by);
        foreach ((int i, int j, SweepPoint at) in Crossings(ax, ay, bx, by, null))
        {
            crossings[i].Add(points.Count);
            crossings[j].Add(points.Count);
            points.Add(at);
        }
    }

    // The pieces' crossings inside both (where taking near points as one bent them across each other), added to the
    // crossings of the edges they are pieces of; false when there are none.
    private static bool AddPieceCrossings(List<Piece> pieces, List<SweepPoint> points, List<int>[] crossings)
    {
        int n = pieces.Count;
        var ax = new double[n];
        var ay = new double[n];
        var bx = new double[n];
        var by = new double[n];
        var ends = new (int, int)[n];
        for (int i = 0; i < n; i++)
        {
            SweepPoint p = points[pieces[i].from], q = points[pieces[i].to];
            (ax[i], ay[i], bx[i], by[i]) = (p.x, p.y, q.x, q.y);
            ends[i] = (pieces[i].from, pieces[i].to);
        }
        bool any = false;
        foreach ((int i, int j, SweepPoint at) in Crossings(ax, ay, bx, by, ends))
        {
            crossings[pieces[i].edge].Add(points.Count);
            crossings[pieces[j].edge].Add(points.Count);
            points.Add(at);
            any = true;
        }
        return any;
    }

    // The crossings of pairs of segments whose boxes meet (within the tolerance). With ends given, only crossings inside
    // both segments of pairs that share no end; without, touching counts too.
    private static List<(int, int, SweepPoint)> Crossings(double[] ax, double[] ay, double[] bx, double[] by, (int, int)[]? ends)
    {
        double eps = MathEpsilon.eps;
        int n = ax.Length;
        var order = new int[n];
        var left = new double[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            left[i] = Math.Min(ax[i], bx[i]);
        }
        Array.Sort((double[])left.Clone(), order);
        var found = new List<(int, int, SweepPoint)>();
        for (int oi = 0; oi < n; oi++)
        {
            int i = order[oi];
            double right = Math.Max(ax[i], bx[i]) + eps, low = Math.Min(ay[i], by[i]) - eps, high = Math.Max(ay[i], by[i]) + eps;
            for (int oj = oi + 1; oj < n && left[order[oj]] <= right; oj++)
            {
                int j = order[oj];
                if (Math.Max(ay[j], by[j]) < low || Math.Min(ay[j], by[j]) > high) continue;
                if (ends != null)
                {
                    (int i1, int i2) = ends[i];
                    (int j1, int j2) = ends[j];
                    if (i1 == j1 || i1 == j2 || i2 == j1 || i2 == j2) continue;
                }
                double rx = bx[i] - ax[i], ry = by[i] - ay[i], sx = bx[j] - ax[j], sy = by[j] - ay[j];
                double den = rx * sy - ry * sx;
                if (den == 0) continue;
                double qx = ax[j] - ax[i], qy = ay[j] - ay[i];
                double t = (qx * sy - qy * sx) / den, u = (qx * ry - qy * rx) / den;
                if (ends != null ? t <= 0 || t >= 1 || u <= 0 || u >= 1 : t < 0 || t > 1 || u < 0 || u > 1) continue;
                found.Add((i, j, new SweepPoint(ax[i] + t * rx, ay[i] + t * ry)));
            }
        }
        return found;
    }

    // For each point the one that stands for it: the first of the points linked to it by steps of less than the
    // tolerance (corners come before crossings, so a corner stands for the crossings beside it).
    private static int[] Cluster(List<SweepPoint> points)
    {
        double eps = MathEpsilon.eps;
        var parent = new int[points.Count];
        var cells = new Dictionary<(long, long), List<int>>();
        for (int i = 0; i < points.Count; i++)
        {
            parent[i] = i;
            SweepPoint p = points[i];
            long cx = (long)Math.Floor(p.x / eps), cy = (long)Math.Floor(p.y / eps);
            for (long dx = -1; dx <= 1; dx++)
                for (long dy = -1; dy <= 1; dy++)
                {
                    if (!cells.TryGetValue((cx + dx, cy + dy), out List<int>? near)) continue;
                    foreach (int j in near)
                        if (MathEpsilon.PointsSame(p, points[j])) Link(parent, i, j);
                }
            if (!cells.TryGetValue((cx, cy), out List<int>? cell)) cells[(cx, cy)] = cell = new List<int>();
            cell.Add(i);
        }
        for (int i = 0; i < points.Count; i++) parent[i] = Root(parent, i);
        return parent;
    }

    private static int Root(int[] parent, int i)
    {
        while (parent[i] != i) i = parent[i] = parent[parent[i]];
        return i;
    }

    private static void Link(int[] parent, int i, int j)
    {
        int a = Root(parent, i), b = Root(parent, j);
        if (a == b) return;
        if (a < b) parent[b] = a;
        else parent[a] = b;
    }

    // Each edge cut at the points standing for its crossings and for every point that lies on it within the tolerance;
    // a piece that comes out several times is one, with each shape's count of it kept as odd or even; pieces no shape
    // has oddly are dropped.
    private static List<Piece> Cut(List<Edge> edges, List<SweepPoint> points, int[] rep, List<int>[] crossings)
    {
        double eps = MathEpsilon.eps;
        var standing = new List<int>();
        for (int i = 0; i < rep.Length; i++)
            if (rep[i] == i) standing.Add(i);
        standing.Sort((i, j) => points[i].x.CompareTo(points[j].x));
        var xs = new double[standing.Count];
        for (int k = 0; k < xs.Length; k++) xs[k] = points[standing[k]].x;

        var counted = new Dictionary<(int, int), int>();
        var order = new List<(int From, int To, int Edge)>();
        var along = new List<(double T, int Point)>();
        for (int ei = 0; ei < edges.Count; ei++)
        {
            Edge e = edges[ei];
            int ia = rep[e.a], ib = rep[e.b];
            double rx = e.bx - e.ax, ry = e.by - e.ay, length2 = rx * rx + ry * ry;
            along.Clear();
            along.Add((0, ia));
            along.Add((1, ib));
            foreach (int c in crossings[ei])
            {
                int p = rep[c];
                if (p == ia || p == ib) continue;
                along.Add((Math.Clamp(Along(points[c], e, rx, ry, length2), 0, 1), p));
            }
            int k = LowerBound(xs, Math.Min(e.ax, e.bx) - eps);
            double right = Math.Max(e.ax, e.bx) + eps, low = Math.Min(e.ay, e.by) - eps, high = Math.Max(e.ay, e.by) + eps;
            for (; k < xs.Length && xs[k] <= right; k++)
            {
                int p = standing[k];
                if (p == ia || p == ib) continue;
                SweepPoint q = points[p];
                if (q.y < low || q.y > high) continue;
                double t = Along(q, e, rx, ry, length2);
                if (t <= 0 || t >= 1) continue;
                double nx = e.ax + t * rx - q.x, ny = e.ay + t * ry - q.y;
                if (Math.Abs(nx) < eps && Math.Abs(ny) < eps) along.Add((t, p));
            }
            along.Sort((u, v) => u.T.CompareTo(v.T));
            int last = -1;
            for (int i = 0; i < along.Count; i++)
            {
                int to = along[i].Point;
                // A point met twice along the edge (a crossing and a corner beside it) is cut at once.
                if (to == last || (i > 0 && IndexOf(along, to, i) < i)) continue;
                if (last >= 0)
                {
                    int from = last, end = to;
                    // Start before end by x, then y, exactly: a piece that runs across runs to the right, an upright one up.
                    SweepPoint f = points[from], g = points[end];
                    if (f.x > g.x || (f.x == g.x && f.y > g.y)) (from, end) = (end, from);
                    if (!counted.TryGetValue((from, end), out int shapes)) order.Add((from, end, ei));
                    counted[(from, end)] = shapes ^ (1 << e.shape);
                }
                last = to;
            }
        }
        var pieces = new List<Piece>(order.Count);
        foreach ((int from, int to, int edge) in order)
        {
            int shapes = counted[(from, to)];
            if (shapes != 0) pieces.Add(new Piece { from = from, to = to, shapes = shapes, edge = edge });
        }
        return pieces;
    }

    private static int IndexOf(List<(double T, int Point)> along, int point, int before)
    {
        for (int i = 0; i < before; i++)
            if (along[i].Point == point) return i;
        return before;
    }

    // Where q's foot lies along the edge: 0 at its start, 1 at its end.
    private static double Along(SweepPoint q, Edge e, double rx, double ry, double length2) => ((q.x - e.ax) * rx + (q.y - e.ay) * ry) / length2;

    private static int LowerBound(double[] xs, double x)
    {
        int lo = 0, hi = xs.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (xs[mid] < x) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // The pieces in buckets by the spans of x (for rays straight down) and of y (for rays straight left) they cover: a
    // ray looks only at the pieces of the bucket its line lies in.
    private sealed class PieceIndex
    {
        private readonly List<Piece> _pieces;
        private readonly List<SweepPoint> _points;
        private readonly Buckets _byX, _byY;

        public PieceIndex(List<Piece> pieces, List<SweepPoint> points)
        {
            _pieces = pieces;
            _points = points;
            _byX = new Buckets(pieces, points, true);
            _byY = new Buckets(pieces, points, false);
        }

        // How often a ray from the middle of the piece crosses the shape's pieces: straight down from a piece that runs
        // across (more than up), else straight left. A piece counts where the ray's line meets it in a half-open span, so
        // a ray through a corner counts it once where the outline passes and not at all where it only touches.
        public int RayCrossings(Piece from, int shape, bool across)
        {
            SweepPoint a = _points[from.from], b = _points[from.to];
            double mx = (a.x + b.x) / 2, my = (a.y + b.y) / 2;
            int crossings = 0;
            foreach (int index in (across ? _byX : _byY).At(across ? mx : my))
            {
                Piece piece = _pieces[index];
                if ((piece.shapes >> shape & 1) == 0 || (piece.from == from.from && piece.to == from.to)) continue;
                SweepPoint p = _points[piece.from], q = _points[piece.to];
                if (across)
                {
                    if (!(Math.Min(p.x, q.x) <= mx && mx < Math.Max(p.x, q.x))) continue;
                    if (p.y + (q.y - p.y) * (mx - p.x) / (q.x - p.x) < my) crossings++;
                }
                else
                {
                    if (!(Math.Min(p.y, q.y) <= my && my < Math.Max(p.y, q.y))) continue;
                    if (p.x + (q.x - p.x) * (my - p.y) / (q.y - p.y) < mx) crossings++;
                }
            }
            return crossings;
        }
    }

    // The pieces by the buckets of one coordinate their spans cover, the range cut in about as many buckets as pieces.
    private sealed class Buckets
    {
        private readonly List<int>[] _buckets;
        private readonly double _low, _width;

        public Buckets(List<Piece> pieces, List<SweepPoint> points, bool byX)
        {
            double low = double.MaxValue, high = double.MinValue;
            foreach (Piece piece in pieces)
            {
                double u = Coordinate(points[piece.from], byX), v = Coordinate(points[piece.to], byX);
                low = Math.Min(low, Math.Min(u, v));
                high = Math.Max(high, Math.Max(u, v));
            }
            int count = Math.Max(1, pieces.Count);
            _buckets = new List<int>[count];
            for (int i = 0; i < count; i++) _buckets[i] = new List<int>();
            _low = low;
            _width = high > low ? (high - low) / count : 1;
            for (int i = 0; i < pieces.Count; i++)
            {
                double u = Coordinate(points[pieces[i].from], byX), v = Coordinate(points[pieces[i].to], byX);
                int first = Index(Math.Min(u, v)), last = Index(Math.Max(u, v));
                for (int k = first; k <= last; k++) _buckets[k].Add(i);
            }
        }

        // The pieces whose span may hold the coordinate c.
        public List<int> At(double c) => _buckets[Index(c)];

        private int Index(double c) => Math.Clamp((int)Math.Floor((c - _low) / _width), 0, _buckets.Length - 1);

        private static double Coordinate(SweepPoint p, bool x) => x ? p.x : p.y;
    }
}
