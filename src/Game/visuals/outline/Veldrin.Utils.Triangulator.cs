using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Visuals.Outline;

public partial class Veldrin
{
    public static partial class Utils
    {
        /// <summary>
        /// Ear clipping of simple rings, and the splicing of a hole into its outline through a thin bridge so
        /// that the result is one ring the clipper can fill.
        /// </summary>
        public static class Triangulator
        {
            // The two sides of a bridge lie this far apart, so no ring point repeats exactly.
            private const float BridgeGap = 1e-5f;

            /// <summary>Indices into points, three per triangle, each triangle clockwise in the xy plane.</summary>
            public static int[] Triangulate(Vector3[] points) => Triangulate(points, out _);

            /// <summary>
            /// As <see cref="Triangulate(Vector3[])"/>; finished is false when the clipper ran out of attempts (a ring
            /// that crosses itself, or collinear points) and returned the triangles found so far, in the order found.
            /// </summary>
            public static int[] Triangulate(Vector3[] points, out bool finished)
            {
                finished = true;
                var indices = new List<int>();
                int n = points.Length;
                if (n <= 2) return indices.ToArray();

                var V = new int[n];
                if (Area(points) > 0f)
                    for (int i = 0; i < n; i++) V[i] = i;
                else
                    for (int i = 0; i < n; i++) V[i] = n - 1 - i;

                int nv = n;
                int budget = 2 * nv;
                for (int v = nv - 1; nv > 2;)
                {
                    if (budget-- <= 0)
                    {
                        finished = false;
                        return indices.ToArray();
                    }
                    int u = v;
                    if (u >= nv) u = 0;
                    v = u + 1;
                    if (v >= nv) v = 0;
                    int w = v + 1;
                    if (w >= nv) w = 0;
                    if (Snip(points, u, v, w, nv, V))
                    {
                        indices.Add(V[u]);
                        indices.Add(V[v]);
                        indices.Add(V[w]);
                        for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
                        nv--;
                        budget = 2 * nv;
                    }
                }
                indices.Reverse();
                return indices.ToArray();
            }

            /// <summary>Signed area in the xy plane, positive for a counter-clockwise ring.</summary>
            public static float Area(Vector3[] points)
            {
                int n = points.Length;
                float a = 0f;
                for (int p = n - 1, q = 0; q < n; p = q++) a += points[p].x * points[q].y - points[q].x * points[p].y;
                return a * 0.5f;
            }

            /// <summary>True when the corner (V[u], V[v], V[w]) turns strictly left and no other active point lies in it.</summary>
            public static bool Snip(Vector3[] points, int u, int v, int w, int n, int[] V)
            {
                Vector3 A = points[V[u]], B = points[V[v]], C = points[V[w]];
                if ((B.x - A.x) * (C.y - A.y) - (B.y - A.y) * (C.x - A.x) < Mathf.Epsilon) return false;
                for (int p = 0; p < n; p++)
                {
                    if (p == u || p == v || p == w) continue;
                    if (InsideTriangle(A, B, C, points[V[p]])) return false;
                }
                return true;
            }

            /// <summary>True when P lies inside or on the counter-clockwise triangle A, B, C.</summary>
            public static bool InsideTriangle(Vector3 A, Vector3 B, Vector3 C, Vector3 P)
            {
                float bc = (C.x - B.x) * (P.y - B.y) - (C.y - B.y) * (P.x - B.x);
                float ca = (A.x - C.x) * (P.y - C.y) - (A.y - C.y) * (P.x - C.x);
                float ab = (B.x - A.x) * (P.y - A.y) - (B.y - A.y) * (P.x - A.x);
                return bc >= 0f && ca >= 0f && ab >= 0f;
            }

            /// <summary>
            /// The counter-clockwise outline with the clockwise hole spliced in through a bridge from the hole's
            /// rightmost point, or null when no bridge is found.
            /// </summary>
            public static Vector3[]? AddHole(Vector3[] points, Vector3[] holes)
            {
                if (!FindHoleBridge(points, holes, out int a, out int b)) return null;
                int n = points.Length, m = holes.Length;
                Vector3 s = Vector3.Cross(points[a] - holes[b], new Vector3(0f, 0f, 1f)).Normalized * BridgeGap;
                var ring = new List<Vector3>(n + m + 2);
                for (int i = 0; i <= a; i++) ring.Add(points[i]);
                for (int i = b; i < m; i++) ring.Add(holes[i]);
                for (int i = 0; i <= b; i++) ring.Add(holes[i]);
                for (int i = a; i < n; i++) ring.Add(points[i]);
                ring[a] += s;
                ring[a + 1] += s;
                return ring.ToArray();
            }

            /// <summary>
            /// The outline point that the hole's rightmost point can see: the ray to +x meets an outline edge, whose
            /// right end is the bridge end unless outline vertices lie inside the triangle the ray, the edge and the
            /// bridge cut off; then the one of those nearest the ray's direction. Needs a counter-clockwise outline
            /// and a clockwise hole.
            /// </summary>
            public static bool FindHoleBridge(Vector3[] points, Vector3[] holes, out int pointBridgeIndex, out int holeBridgeIndex)
            {
                pointBridgeIndex = -1;
                holeBridgeIndex = -1;
                int bh = 0;
                for (int i = 1; i < holes.Length; i++)
                    if (holes[i].x > holes[bh].x) bh = i;
                Vector3 M = holes[bh];
                int bp = -1;
                float best = float.PositiveInfinity;
                int n = points.Length;
                for (int i = 0; i < n; i++)
                {
                    Vector3 a = points[i], b = points[(i + 1) % n];
                    if (!(a.y <= M.y && M.y <= b.y)) continue;
                    float x = a.x + (M.y - a.y) * (b.x - a.x) / (b.y - a.y);
                    if (x >= M.x && x < best)
                    {
                        best = x;
                        // The index and the point name the same end, the right one (b on a tie): it never lies left
                        // of the hole, so the bridge to it cannot run back across the hole.
                        bp = a.x > b.x ? i : (i + 1) % n;
                    }
                }
                if (bp == -1) return false;

                // Outline vertices inside the triangle (hole point, ray hit, edge end) would block that bridge; the
                // one seen at the least angle from the ray is visible (the nearer on a tie).
                Vector3 P = points[bp], E = P;
                var I = new Vector3(best, M.y, 0f);
                float rBest = float.PositiveInfinity;
                for (int j = 0; j < n; j++)
                {
                    Vector3 q = points[j];
                    bool inside = M.y > E.y ? InsideTriangle(M, E, I, q) : InsideTriangle(I, E, M, q);
                    if (!inside || q.x <= M.x) continue;
                    float r = MathF.Abs(M.y - q.y) / (q.x - M.x);
                    if (r < rBest || (r == rBest && q.x < P.x))
                    {
                        rBest = r;
                        bp = j;
                        P = q;
                    }
                }
                // An outline that crosses itself can still block that bridge: then the nearest outline vertex with a
                // clear view of the hole point takes it.
                if (!BridgeIsClear(points, holes, bp, bh))
                {
                    float nearest = float.PositiveInfinity;
                    for (int j = 0; j < n; j++)
                    {
                        float d = (points[j] - M).SqrMagnitude;
                        if (d < nearest && BridgeIsClear(points, holes, j, bh))
                        {
                            nearest = d;
                            bp = j;
                        }
                    }
                }
                pointBridgeIndex = bp;
                holeBridgeIndex = bh;
                return true;
            }

            /// <summary>True when the segment from holes[h] to points[p] properly crosses no edge of either ring.</summary>
            private static bool BridgeIsClear(Vector3[] points, Vector3[] holes, int p, int h)
            {
                Vector3 from = holes[h], to = points[p];
                int n = points.Length, m = holes.Length;
                for (int i = 0; i < n; i++)
                {
                    int k = (i + 1) % n;
                    if (i != p && k != p && SegmentsCross(from, to, points[i], points[k])) return false;
                }
                for (int i = 0; i < m; i++)
                {
                    int k = (i + 1) % m;
                    if (i != h && k != h && SegmentsCross(from, to, holes[i], holes[k])) return false;
                }
                return true;
            }

            private static bool SegmentsCross(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2)
            {
                static float Side(Vector3 o, Vector3 a, Vector3 b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);
                return Side(q1, q2, p1) * Side(q1, q2, p2) < 0f && Side(p1, p2, q1) * Side(p1, p2, q2) < 0f;
            }
        }
    }
}
