using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals.Outline;

public partial class Veldrin
{
    public static partial class Math
    {
        /// <summary>
        /// A closed 2D path (the last point joins the first) with a depth and cached bounds. Answers winding and
        /// nearest-point queries, offsets itself with mitred corners and cuts itself into grid cells. Built, used and
        /// dropped within one mesh build.
        /// </summary>
        public sealed class Polygon
        {
            private const float FullTurn = 6.2831855f;

            private float _z;
            private Rect _rect;
            private Vector2[] _path;

            /// <summary>Keeps the array itself (no copy); z is 0.</summary>
            public Polygon(Vector2[] path)
            {
                _path = path;
                UpdateRect();
            }

            /// <summary>Takes x and y of every point; z from the first.</summary>
            public Polygon(Vector3[] path)
            {
                _path = Array.Empty<Vector2>();
                SetPath(path);
            }

            /// <summary>Depth of the polygon.</summary>
            public float z => _z;

            /// <summary>Axis-aligned bounds of the path.</summary>
            public Rect rect => _rect;

            /// <summary>The closed path.</summary>
            public Vector2[] path => _path;

            /// <summary>The (x, y) of every point, in order; z becomes the first point's z.</summary>
            public void SetPath(Vector3[] path)
            {
                _path = new Vector2[path.Length];
                for (int i = 0; i < path.Length; i++) _path[i] = new Vector2(path[i].x, path[i].y);
                _z = path.Length > 0 ? path[0].z : 0f;
                UpdateRect();
            }

            /// <summary>Keeps the array itself; z keeps its value.</summary>
            public void SetPath(Vector2[] path)
            {
                _path = path;
                UpdateRect();
            }

            /// <summary>Recomputes the bounds (an empty path, which only a clip that removes everything makes, gets none).</summary>
            public void UpdateRect()
            {
                if (_path.Length == 0)
                {
                    _rect = Rect.zero;
                    return;
                }
                float minX = _path[0].x, maxX = minX, minY = _path[0].y, maxY = minY;
                foreach (var p in _path)
                {
                    minX = MathF.Min(minX, p.x);
                    maxX = MathF.Max(maxX, p.x);
                    minY = MathF.Min(minY, p.y);
                    maxY = MathF.Max(maxY, p.y);
                }
                _rect = Rect.MinMaxRect(minX, minY, maxX, maxY);
            }

            /// <summary>Appends a point; the bounds are recomputed only when it lies outside them.</summary>
            public void AppendToPath(Vector2 point)
            {
                Array.Resize(ref _path, _path.Length + 1);
                _path[^1] = point;
                if (_path.Length == 1 || point.x < _rect.xMin || point.x > _rect.xMax || point.y < _rect.yMin || point.y > _rect.yMax)
                    UpdateRect();
            }

            /// <summary>Appends the points in order, then recomputes the bounds.</summary>
            public void AppendToPath(IReadOnlyList<Vector2> points)
            {
                int start = _path.Length;
                Array.Resize(ref _path, start + points.Count);
                for (int i = 0; i < points.Count; i++) _path[start + i] = points[i];
                UpdateRect();
            }

            /// <summary>True when the winding number around the point is not 0 (either orientation).</summary>
            public bool Contains(Vector2 point) => GetWindingNumber(point) != 0;

            /// <summary>+1 inside a counter-clockwise path, −1 inside a clockwise one, 0 outside.</summary>
            public int GetWindingNumber(Vector2 point)
            {
                float sum = 0f;
                int n = _path.Length;
                for (int i = 0; i < n; i++)
                {
                    int j = i == 0 ? n - 1 : i - 1;
                    Vector2 a = (_path[j] - point).Normalized;
                    Vector2 b = (_path[i] - point).Normalized;
                    sum += MathF.Atan2(a.x * b.y - a.y * b.x, a.x * b.x + a.y * b.y);
                }
                return Mathf.RoundToInt(sum / FullTurn);
            }

            /// <summary>
            /// The summed exterior turn of the path in whole turns: 1 for a clockwise convex path, n − 1 for a
            /// counter-clockwise one of n points.
            /// </summary>
            public int GetWindingNumber()
            {
                float sum = 0f;
                int n = _path.Length;
                for (int i = 0; i < n; i++)
                {
                    Vector2 cur = _path[i];
                    Vector2 a = (_path[(i + n - 1) % n] - cur).Normalized;
                    Vector2 b = (_path[(i + 1) % n] - cur).Normalized;
                    sum += MathF.PI - MathF.Atan2(a.x * b.y - a.y * b.x, a.x * b.x + a.y * b.y);
                }
                return Mathf.RoundToInt(sum / FullTurn);
            }

            /// <summary>The point of the closed path nearest to point; on a tie the earlier segment wins.</summary>
            public Vector2 GetNearestPoint(Vector2 point)
            {
                Vector2 best = point;
                float bestSqr = float.PositiveInfinity;
                int n = _path.Length;
                for (int i = 0; i < n; i++)
                {
                    Vector2 candidate = MathHelper.Vector2ProjectOnSegmentAndGetRatio(point, _path[i], _path[(i + 1) % n], out _);
                    float sqr = (candidate - point).SqrMagnitude;
                    if (sqr < bestSqr)
                    {
                        bestSqr = sqr;
                        best = candidate;
                    }
                }
                return best;
            }

            /// <summary>
            /// The path moved sideways by offset, to the left of its direction of travel (outward for a clockwise
            /// outline), with unlimited mitres. A vertex between two parallel edges stays where it is.
            /// </summary>
            public Vector2[] GetOffsetPath(float offset)
            {
                int n = _path.Length;
                var result = new Vector2[n];
                for (int i = 0; i < n; i++)
                {
                    Vector2 prev = _path[i == 0 ? n - 1 : i - 1];
                    Vector2 cur = _path[i];
                    Vector2 next = _path[(i + 1) % n];
                    result[i] = cur + MitreVector(cur - prev, next - cur) * offset;
                }
                return result;
            }

            /// <summary>
            /// The corner of two edges moved one unit to their left, relative to the vertex: the offset of a unit
            /// mitre. (0, 0) when the edges are parallel.
            /// </summary>
            public static Vector2 MitreVector(Vector2 incoming, Vector2 outgoing)
            {
                Vector2 dIn = incoming.Normalized, dOut = outgoing.Normalized;
                Vector2 nIn = MathHelper.Vector2GetLeftPerp(dIn), nOut = MathHelper.Vector2GetLeftPerp(dOut);
                return new Line2D(nIn, nIn + dIn).Intersect(new Line2D(nOut, nOut + dOut));
            }

            /// <summary>A new polygon (z 0) on the offset path.</summary>
            public Polygon GetOffset(float offset) => new(GetOffsetPath(offset));

            /// <summary>
            /// The polygon cut by a grid of vertical then horizontal lines of the given cell size, anchored at the
            /// bottom-left of its bounds. The path must run counter-clockwise. Pieces have z 0; a polygon that fits
            /// one cell comes back alone.
            /// </summary>
            public Polygon[] Subdivide(Vector2 size)
            {
                var splitter = new PolySplitter();
                Rect r = _rect;
                var work = new List<Polygon> { this };
                if (r.width > size.x)
                {
                    for (float c = size.x; c < r.width; c += size.x)
                        work = SplitAll(splitter, work, new Vector2(r.xMin + c, r.yMin), new Vector2(r.xMin + c, r.yMin + r.height));
                }
                if (r.height > size.y)
                {
                    for (float d = size.y; d < r.height; d += size.y)
                        work = SplitAll(splitter, work, new Vector2(r.xMin, r.yMin + d), new Vector2(r.xMin + r.width, r.yMin + d));
                }
                return work.ToArray();
            }

            private static List<Polygon> SplitAll(PolySplitter splitter, List<Polygon> polygons, Vector2 p1, Vector2 p2)
            {
                var pieces = new List<Polygon>();
                foreach (var p in polygons) pieces.AddRange(splitter.Split(p, p1, p2));
                return pieces;
            }

            /// <summary>This polygon clipped by clipPolygon, edge by edge (a counter-clockwise convex clip keeps its inside).</summary>
            public Polygon[] Clip(Polygon clipPolygon)
            {
                var ring = new List<Vector2>(_path);
                Vector2[] clip = clipPolygon._path;
                for (int k = 0; k < clip.Length && ring.Count > 0; k++)
                {
                    Vector2 a = clip[k], b = clip[(k + 1) % clip.Length];
                    var next = new List<Vector2>();
                    for (int j = 0; j < ring.Count; j++)
                    {
                        Vector2 s = ring[j], e = ring[(j + 1) % ring.Count];
                        bool eInside = Vector2.Cross(e - a, b - a) <= 0f;
                        bool sInside = Vector2.Cross(s - a, b - a) <= 0f;
                        if (eInside)
                        {
                            if (!sInside && MathHelper.Vector2GetLineIntersectionPoint(s, e, a, b, out var x)) next.Add(x);
                            next.Add(e);
                        }
                        else if (sInside && MathHelper.Vector2GetLineIntersectionPoint(s, e, a, b, out var x))
                        {
                            next.Add(x);
                        }
                    }
                    ring = next;
                }
                return new[] { new Polygon(ring.ToArray()) };
            }

            /// <summary>
            /// The pieces on the negative side of the line (above a horizontal line, left of a vertical one), then
            /// those on the other side.
            /// </summary>
            public Polygon[][] Split(Line2D line)
            {
                var negative = new List<Polygon>();
                var positive = new List<Polygon>();
                var current = new List<Vector2>();
                var first = new List<Vector2>();
                Polygon? open = null;
                int n = _path.Length;
                Vector2 prev = _path[n - 1];
                int sp = line.Side(prev);
                for (int i = 0; i < n; i++)
                {
                    Vector2 p = _path[i];
                    int s = line.Side(p);
                    if (System.Math.Abs(sp - s) == 2)
                    {
                        Vector2 x = new Line2D(prev, p).Intersect(line);
                        current.Add(x);
                        if (first.Count == 0)
                        {
                            first = new List<Vector2>(current);
                        }
                        else
                        {
                            if (open != null) open.AppendToPath(current);
                            else (sp < 0 ? negative : positive).Add(new Polygon(current.ToArray()));
                            open = null;
                        }
                        current = new List<Vector2> { x };
                        if (open == null)
                        {
                            var candidates = s >= 1 ? positive : s < 0 ? negative : null;
                            if (candidates != null)
                                foreach (var c in candidates)
                                    if (c.GetWindingNumber(p) != 0)
                                    {
                                        open = c;
                                        break;
                                    }
                        }
                    }
                    current.Add(p);
                    sp = s;
                    prev = p;
                }
                current.AddRange(first);
                (sp < 0 ? negative : positive).Add(new Polygon(current.ToArray()));
                return new[] { negative.ToArray(), positive.ToArray() };
            }

            /// <summary>Split by the horizontal middle of the bounds, then every piece by the vertical middle.</summary>
            public Polygon[] TestSplit()
            {
                Vector2 c = _rect.center;
                var vertical = new Line2D(new Vector2(c.x, _rect.yMin), new Vector2(c.x, _rect.yMax));
                var halves = Split(new Line2D(new Vector2(_rect.xMin, c.y), new Vector2(_rect.xMax, c.y)));
                var result = new List<Polygon>();
                foreach (var side in halves)
                    foreach (var piece in side)
                        foreach (var quarter in piece.Split(vertical))
                            result.AddRange(quarter);
                return result.ToArray();
            }
        }
    }
}
