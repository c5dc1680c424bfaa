/*
 * Cuts a polygon by editing a doubly linked ring of its vertices rather than clipping it once per
 * side. Split runs four steps that must keep their order: build the ring with its crossings, sort
 * the nodes lying on the line, bridge them in pairs, then walk the finished rings into polygons.
 * The steps communicate only through splitPoly and edgesOnLine, which are refilled at the start of
 * each split, so one instance must not run two splits at once. Pairing relies on a
 * counter-clockwise ring, where the direction of a crossing tells whether the interior lies ahead
 * along the line.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals.Outline;

public partial class Veldrin
{
    public static partial class Math
    {
        /// <summary>
        /// Cuts a simple counter-clockwise polygon into pieces along a straight line: the crossing points are
        /// inserted into the ring, the ring is bridged across the line between matching crossings, and the
        /// resulting rings are collected. One splitter serves any number of splits in a row.
        /// </summary>
        public sealed class PolySplitter
        {
            /// <summary>Side of the split line a point is on.</summary>
            public static class LineSide
            {
                public const int On = 0;
                public const int Left = 1;
                public const int Right = 2;
            }

            /// <summary>The split line through two points.</summary>
            public sealed class SplitLine
            {
                /// <summary>
                /// Direction matters: Left and Right are as seen looking from p1 towards p2, and
                /// pairs are matched in that direction.
                /// </summary>
                public Vector2 p1;
                public Vector2 p2;

                public SplitLine(Vector2 p1, Vector2 p2)
                {
                    this.p1 = p1;
                    this.p2 = p2;
                }
            }

            /// <summary>One ring node, standing for the edge that starts at it.</summary>
            public sealed class PolyEdge
            {
                public Vector2 startPos;
                public int startSide;
                public PolyEdge? next;
                public PolyEdge? prev;
                /// <summary>
                /// Distance from the first sorted on-line node, set by SortEdges. It stays 0 for
                /// nodes off the line, so it is meaningful only between nodes whose side is On.
                /// </summary>
                public float distOnLine;
                public bool visited;

                public PolyEdge(Vector2 startPos, int startSide)
                {
                    this.startPos = startPos;
                    this.startSide = startSide;
                }

                /// <summary>
                /// Copies the links one way only: the neighbours still point at the source until
                /// CreateBridge relinks them. visited is not copied and starts false.
                /// </summary>
                public PolyEdge(PolyEdge source)
                {
                    startPos = source.startPos;
                    startSide = source.startSide;
                    next = source.next;
                    prev = source.prev;
                    distOnLine = source.distOnLine;
                }
            }

            // Tolerance of the side test, on the unnormalised cross product.
            private const float SideTolerance = 0.1f;

            /// <summary>Every node of the split: the ring with its crossings, then the bridge copies.</summary>
            public readonly List<PolyEdge> splitPoly = new();

            /// <summary>The nodes on the split line, sorted along it.</summary>
            public readonly List<PolyEdge> edgesOnLine = new();

            /// <summary>
            /// The pieces of poly on either side of the line through p1 and p2 (new polygons, z 0). p1 must not lie
            /// inside the polygon: crossings are ordered by their distance from it.
            /// </summary>
            public List<Polygon> Split(Polygon poly, Vector2 p1, Vector2 p2)
            {
                var line = new SplitLine(p1, p2);
                SplitEdges(poly, line);
                SortEdges(line);
                SplitPolygon();
                return CollectPolys();
            }

            /// <summary>Left, Right or On (within 0.1 of the unnormalised cross product).</summary>
            public static int GetSideOfLine(SplitLine line, Vector2 pt)
            {
                // The cross product grows with the length of the line, so the On band narrows as
                // p1 and p2 move apart: for points 4 units apart it is 0.1 / 4 = 0.025 units
                // either side. If p1 equals p2, every point tests as On and nothing is cut.
                float d = (pt.x - line.p1.x) * (line.p2.y - line.p1.y) - (pt.y - line.p1.y) * (line.p2.x - line.p1.x);
                if (d > SideTolerance) return LineSide.Right;
                if (d < -SideTolerance) return LineSide.Left;
                return LineSide.On;
            }

            private void SplitEdges(Polygon poly, SplitLine line)
            {
                splitPoly.Clear();
                edgesOnLine.Clear();
                Vector2[] path = poly.path;
                for (int i = 0; i < path.Length; i++)
                {
                    Vector2 a = path[i], b = path[(i + 1) % path.Length];
                    int sa = GetSideOfLine(line, a), sb = GetSideOfLine(line, b);
                    var node = new PolyEdge(a, sa);
                    splitPoly.Add(node);
                    // A vertex already on the line serves as its own crossing. Edges that start or
                    // end On therefore get no extra node, which would duplicate that vertex.
                    if (sa == LineSide.On)
                    {
                        edgesOnLine.Add(node);
                    }
                    else if (sb != sa && sb != LineSide.On
                        && MathHelper.Vector2GetLineIntersectionPoint(a, b, line.p1, line.p2, out var crossing))
                    {
                        var on = new PolyEdge(crossing, LineSide.On);
                        splitPoly.Add(on);
                        edgesOnLine.Add(on);
                    }
                }
                // Linking waits until all crossings are in the list, since list order is ring
                // order only until bridge copies are appended.
                for (int i = 0; i < splitPoly.Count; i++)
                {
                    var cur = splitPoly[i];
                    var nxt = splitPoly[(i + 1) % splitPoly.Count];
                    cur.next = nxt;
                    nxt.prev = cur;
                }
            }

            private void SortEdges(SplitLine line)
            {
                // SplitPolygon scans this order to pair each source with the next destination
                // ahead of it.
                edgesOnLine.Sort((a, b) => (line.p1 - a.startPos).Magnitude.CompareTo((line.p1 - b.startPos).Magnitude));
                for (int i = 1; i < edgesOnLine.Count; i++)
                    edgesOnLine[i].distOnLine = (edgesOnLine[i].startPos - edgesOnLine[0].startPos).Magnitude;
            }

            private void SplitPolygon()
            {
                // Carries over a node that must start the next bridge, when the last one ended at
                // a vertex that only touches the line and the interior continues beyond it.
                PolyEdge? useSource = null;
                int i = 0;
                while (i < edgesOnLine.Count)
                {
                    PolyEdge? source = null;
                    if (useSource != null)
                    {
                        source = useSource;
                        useSource = null;
                    }
                    else
                    {
                        while (i < edgesOnLine.Count)
                        {
                            var e = edgesOnLine[i++];
                            if (IsSource(e))
                            {
                                source = e;
                                break;
                            }
                        }
                    }
                    if (source == null) break;

                    PolyEdge? destination = null;
                    while (i < edgesOnLine.Count)
                    {
                        if (IsDestination(edgesOnLine[i]))
                        {
                            destination = edgesOnLine[i];
                            break;
                        }
                        i++;
                    }
                    if (destination == null) break;

                    CreateBridge(source, destination);
                    VerifyCycles();

                    // After the bridge, source.prev is the copy of destination and
                    // source.prev.prev is the node that used to precede destination. If that is
                    // Left, the copy has the interior ahead; if destination leads to the Right,
                    // destination itself does. The copy is not in edgesOnLine, so only useSource
                    // can reach it.
                    if (source.prev!.prev!.startSide == LineSide.Left) useSource = source.prev;
                    else if (destination.next!.startSide == LineSide.Right) useSource = destination;
                    i = edgesOnLine.IndexOf(destination) + 1;
                }
            }

            private static bool IsSource(PolyEdge e)
            {
                int p = e.prev!.startSide, n = e.next!.startSide;
                // A source has the interior ahead of it along the line. A counter-clockwise ring
                // keeps its interior on the left of travel, so crossing from Left to Right
                // qualifies; the other two cases arrive or leave along the line itself, and
                // distOnLine tells which way that edge runs.
                return (p == LineSide.Left && n == LineSide.Right)
                    || (p == LineSide.Left && n == LineSide.On && e.next.distOnLine < e.distOnLine)
                    || (p == LineSide.On && n == LineSide.Right && e.prev.distOnLine < e.distOnLine);
            }

            private static bool IsDestination(PolyEdge e)
            {
                int p = e.prev!.startSide, n = e.next!.startSide;
                // The last two cases are vertices that touch the line without crossing it; a
                // bridge must stop there so that the vertex becomes a corner of the pieces.
                return (p == LineSide.Right && n == LineSide.Left)
                    || (p == LineSide.On && n == LineSide.Left)
                    || (p == LineSide.Right && n == LineSide.On)
                    || (p == LineSide.Right && n == LineSide.Right)
                    || (p == LineSide.Left && n == LineSide.Left);
            }

            private void CreateBridge(PolyEdge src, PolyEdge dst)
            {
                // Turns P→src→N and Q→dst→M into P→a→dst→M and Q→b→src→N. Cutting the square
                // (0,0), (4,0), (4,4), (0,4) from (2,0) to (2,4) gives (0,0), (2,0), (2,4), (0,4)
                // and (2,0), (4,0), (4,4), (2,4).
                var a = new PolyEdge(src);
                var b = new PolyEdge(dst);
                splitPoly.Add(a);
                splitPoly.Add(b);
                a.next = dst;
                a.prev = src.prev;
                b.next = src;
                b.prev = dst.prev;
                // The old predecessor must be redirected before src.prev is overwritten; the same
                // holds for dst below.
                src.prev!.next = a;
                src.prev = b;
                dst.prev!.next = b;
                dst.prev = a;
            }

            // A consistency walk: every ring must close; a broken link would throw here rather than loop later.
            private void VerifyCycles()
            {
                foreach (var edge in splitPoly)
                {
                    var e = edge;
                    int guard = 0;
                    do
                    {
                        e = e.next ?? throw new InvalidOperationException("PolySplitter: a ring node has no successor.");
                        // No ring can hold more nodes than splitPoly, so a longer walk has entered
                        // a loop that misses its start.
                        if (++guard > splitPoly.Count) throw new InvalidOperationException("PolySplitter: a ring does not close.");
                    }
                    while (e != edge);
                }
            }

            private List<Polygon> CollectPolys()
            {
                var result = new List<Polygon>();
                foreach (var start in splitPoly)
                {
                    // Each node belongs to one ring, so a visited node's piece is already
                    // collected. An uncut polygon comes back as a single new one.
                    if (start.visited) continue;
                    var points = new List<Vector2>();
                    var e = start;
                    do
                    {
                        e.visited = true;
                        points.Add(e.startPos);
                        e = e.next!;
                    }
                    while (e != start);
                    result.Add(new Polygon(points.ToArray()));
                }
                return result;
            }
        }
    }
}
