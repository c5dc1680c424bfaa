using System.Globalization;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Core;

public static partial class MathHelper
{
    /// <summary>
    /// Integer key of a grid cell (column x, row y). The planets key their grass grids by it and save arrays of it,
    /// members x then y. Its hash is x XOR y, so (1, 2) and (2, 1) share a hash without being equal.
    /// </summary>
    [Serializable]
    [Orbitkin.Engine.Serialization.NrbfRecord("MathHelper+Point", "x", "y")]
    public struct Point : IEquatable<Point>
    {
        private static readonly Point zeroPoint = new(0, 0);

        /// <summary>Column.</summary>
        public int x;

        /// <summary>Row.</summary>
        public int y;

        /// <summary>The cell (px, py).</summary>
        public Point(int px, int py)
        {
            x = px;
            y = py;
        }

        /// <summary>The cell (0, 0).</summary>
        public static Point Zero => zeroPoint;

        /// <summary>Same column and row.</summary>
        public static bool operator ==(Point a, Point b) => a.x == b.x && a.y == b.y;

        /// <summary>Different column or row.</summary>
        public static bool operator !=(Point a, Point b) => !(a == b);

        /// <summary>False for null and for anything that is not a cell; otherwise the typed equality.</summary>
        public override readonly bool Equals(object? obj) => obj is Point other && Equals(other);

        /// <summary>x XOR y.</summary>
        public override readonly int GetHashCode() => x ^ y;

        /// <summary>"{X:3 Y:-2}".</summary>
        public override readonly string ToString() =>
            "{X:" + x.ToString(CultureInfo.InvariantCulture) + " Y:" + y.ToString(CultureInfo.InvariantCulture) + "}";

        /// <summary>Same column and row.</summary>
        public readonly bool Equals(Point other) => x == other.x && y == other.y;
    }

    /// <summary>A 2D line as a point and a direction, for callers that keep one.</summary>
    public struct Line
    {
        /// <summary>A point on the line.</summary>
        public Vector2 point;

        /// <summary>The line's direction (any length).</summary>
        public Vector2 direction;

        /// <summary>The line through point along direction.</summary>
        public Line(Vector2 point, Vector2 direction)
        {
            this.point = point;
            this.direction = direction;
        }
    }

    /// <summary>Culling mode of <see cref="RayIntersectsTriangle"/>.</summary>
    public enum Culling
    {
        /// <summary>No culling.</summary>
        Back = 1,

        /// <summary>Only triangles that face the ray (counter-clockwise seen from its origin) are hit.</summary>
        Front = 2,

        /// <summary>No culling.</summary>
        FrontBack = 4,
    }

    /// <summary>The triangle a mesh ray cast (<c>MeshRaycast</c>) hit.</summary>
    public class RaycastResult
    {
        /// <summary>The hit point, in the mesh's frame.</summary>
        public Vector3 point;

        /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
        public float distance;

        /// <summary>(B − A) × (C − A) of the hit triangle, not normalised.</summary>
        public Vector3 normal;

        /// <summary>The hit triangle's three vertex indices, in mesh order.</summary>
        public int[]? triangle;
    }
}
