using System.Collections;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>The walk state a walker shares with its path enumerator: the node last yielded and the step per advance.</summary>
[Serializable]
public class PathRuntimeParams
{
    /// <summary>Index into the path's nodes of the node last yielded.</summary>
    public int index;

    /// <summary>Added to <see cref="index"/> at each advance: +1 forward, -1 (or 0) backward.</summary>
    public int direction = 1;
}

/// <summary>
/// An ordered list of node transforms that enemies, the buddy and path movers walk along. The path
/// moves nothing itself: each walker asks for an enumerator of its nodes and keeps the walk's state in
/// its own <see cref="PathRuntimeParams"/>. The Bezier kinds shape their segments from the nodes' up
/// directions (or their first children).
/// </summary>
public class PathDefinition : Behaviour
{
    public enum ePathType
    {
        /// <summary>Straight segments, open.</summary>
        Line = 0,

        /// <summary>Cubic Bezier segments, closed.</summary>
        Bezier = 1,

        /// <summary>Straight segments, closed.</summary>
        Polygon = 2,

        /// <summary>Cubic Bezier segments, open.</summary>
        BezierLine = 3,
    }

    public ePathType pathType = ePathType.Line;

    /// <summary>The nodes in path order.</summary>
    public Transform[]? nodes;

    /// <summary>Length factor of the Bezier control points.</summary>
    public float bezierCPOffset = 0.5f;

    /// <summary>Take the Bezier control points from the nodes' first children, where they have one.</summary>
    public bool bezierCPNodeTangent;

    /// <summary>Whether the path joins its last node back to its first.</summary>
    public bool IsClosed => pathType is ePathType.Bezier or ePathType.Polygon;

    /// <summary>Whether the segments are Bezier curves.</summary>
    public bool IsBezier => pathType is ePathType.Bezier or ePathType.BezierLine;

    /// <summary>
    /// A new enumerator of the nodes. Nothing is read until its first advance, which starts at the
    /// node nearest to <paramref name="position"/> when one is given, else at the end the walk's direction starts from.
    /// </summary>
    public IEnumerator<Transform> GetPathEnumerator(Vector3? position, bool loopPath, PathRuntimeParams pathParams) =>
        new PathEnumerator(this, position, loopPath, pathParams);

    /// <summary>
    /// The Bezier segment from <paramref name="from"/> to <paramref name="to"/>: control points along the
    /// nodes' up directions, scaled by the clamped distance, or the nodes' first children when
    /// <paramref name="nodeTangents"/> is set.
    /// </summary>
    public static void BezierSegment(Transform from, Transform to, float cpOffset, bool nodeTangents,
        out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        p0 = from.Position;
        p3 = to.Position;
        float length = Mathf.Clamp(Vector3.Distance(p0, p3), 0.1f, 15f);
        p1 = nodeTangents && from.ChildCount > 0 ? from.GetChild(0).Position : p0 + from.Up * (cpOffset * length);
        p2 = nodeTangents && to.ChildCount > 0 ? to.GetChild(0).Position : p3 - to.Up * (cpOffset * length);
    }

    protected internal override void OnDrawGizmos()
    {
        if (nodes == null || nodes.Length < 2) return;
        int count = IsClosed ? nodes.Length : nodes.Length - 1;
        for (int i = 0; i < count; i++)
        {
            var a = nodes[i];
            var b = nodes[(i + 1) % nodes.Length];
            if (a == null || b == null) continue;
            if (!IsBezier)
            {
                Gizmos.DrawLine(a.Position, b.Position);
                continue;
            }
            BezierSegment(a, b, bezierCPOffset, bezierCPNodeTangent, out var p0, out var p1, out var p2, out var p3);
            if (!MathHelper.Bezier(new[] { p0, p1, p2, p3 }, out var points, 10)) continue;
            for (int k = 1; k < points.Count; k++) Gizmos.DrawLine(points[k - 1], points[k]);
        }
    }

    /// <summary>Walks the nodes by the rules of the path's kind; reads the node array afresh at every advance.</summary>
    private sealed class PathEnumerator : IEnumerator<Transform>
    {
        private enum Progress { NotStarted, Yielding, Finished }

        private readonly PathDefinition _path;
        private readonly Vector3? _position;
        private readonly bool _loop;
        private readonly PathRuntimeParams _params;
        private Progress _progress;
        private Transform? _current;

        public PathEnumerator(PathDefinition path, Vector3? position, bool loop, PathRuntimeParams pathParams)
        {
            _path = path;
            _position = position;
            _loop = loop;
            _params = pathParams;
        }

        public Transform Current => _current!;

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (_progress)
            {
                case Progress.Finished:
                    return false;
                case Progress.NotStarted:
                    return First();
                default:
                    return Next();
            }
        }

        private bool First()
        {
            _progress = Progress.Yielding;
            var nodes = _path.nodes;
            if (nodes == null || nodes.Length == 0)
            {
                _progress = Progress.Finished;
                return false;
            }
            _params.index = _params.direction > 0 ? 0 : nodes.Length - 1;
            if (_position is Vector3 at)
            {
                float best = float.PositiveInfinity;
                for (int i = 0; i < nodes.Length; i++)
                {
                    if (nodes[i] == null) continue;
                    float d = (nodes[i].Position - at).SqrMagnitude;
                    if (d < best)
                    {
                        best = d;
                        _params.index = i;
                    }
                }
            }
            _current = nodes[_params.index];
            return true;
        }

        private bool Next()
        {
            var nodes = _path.nodes;
            int n = nodes?.Length ?? 0;
            if (n > 1)
            {
                if (_loop)
                {
                    if (_path.IsClosed)
                    {
                        if (_params.direction > 0 && _params.index >= n - 1) _params.index = -1;
                        else if (_params.direction < 0 && _params.index <= 0) _params.index = n;
                    }
                    else if (_params.index <= 0) _params.direction = 1;
                    else if (_params.index >= n - 1) _params.direction = -1;
                }
                _params.index += _params.direction;
            }
            if (n == 0 || _params.index < 0 || _params.index >= n)
            {
                _progress = Progress.Finished;
                return false;
            }
            _current = nodes![_params.index];
            return true;
        }

        public void Reset() => throw new NotSupportedException("A path walk cannot restart; ask the path for a new enumerator.");

        public void Dispose()
        {
        }
    }
}
