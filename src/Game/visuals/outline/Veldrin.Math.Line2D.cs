using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Visuals.Outline;

public partial class Veldrin
{
    public static partial class Math
    {
        /// <summary>
        /// An infinite line in slope-intercept form, made from two of its points. A vertical line keeps its x in
        /// <see cref="point"/> and an infinite slope. Used for mitres and cuts by the outline builders.
        /// </summary>
        public sealed class Line2D
        {
            /// <summary>dy/dx; positive infinity when the line is vertical.</summary>
            public float slope;

            /// <summary>y at x = 0; meaningless for a vertical line.</summary>
            public float intercept;

            /// <summary>True when the two defining points have exactly equal x.</summary>
            public bool vertical;

            /// <summary>The first defining point.</summary>
            public Vector2 point;

            public Line2D(Vector2 p1, Vector2 p2)
            {
                point = p1;
                vertical = p1.x == p2.x;
                slope = vertical ? float.PositiveInfinity : (p2.y - p1.y) / (p2.x - p1.x);
                intercept = p1.y - slope * p1.x;
            }

            /// <summary>The point of the line at x.</summary>
            public Vector2 PointWithX(float x) => vertical ? new Vector2(x, point.y) : new Vector2(x, slope * x + intercept);

            /// <summary>The point of the line at y.</summary>
            public Vector2 PointWithY(float y) => vertical ? new Vector2(point.x, y) : new Vector2((y - intercept) / slope, y);

            /// <summary>
            /// Where the two lines cross; (0, 0) when their slopes are exactly equal (parallel lines, two vertical
            /// lines included). The mitre of two parallel edges is therefore (0, 0), which leaves such a vertex unmoved.
            /// </summary>
            public Vector2 Intersect(Line2D line)
            {
                if (slope == line.slope) return Vector2.Zero;
                if (line.vertical) return PointWithX(line.point.x);
                if (vertical) return line.PointWithX(point.x);
                float x = (line.intercept - intercept) / (slope - line.slope);
                return new Vector2(x, intercept + slope * x);
            }

            /// <summary>Distance from p to the line.</summary>
            public float Distance(Vector2 p) =>
                vertical ? MathF.Abs(p.x - point.x) : MathF.Abs(intercept + slope * p.x - p.y) / MathF.Sqrt(slope * slope + 1f);

            /// <summary>0 on the line, else the sign (+1 for zero or more) of p.x minus the line's x at p.y.</summary>
            public int Side(Vector2 p)
            {
                if (PointWithX(p.x) == PointWithY(p.y)) return 0;
                float lineX = vertical ? point.x : PointWithY(p.y).x;
                return (int)Mathf.Sign(p.x - lineX);
            }
        }
    }
}
