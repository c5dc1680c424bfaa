using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Randomness;

/// <summary>
/// Evenly spread random points with a guaranteed minimum spacing (Poisson-disc sampling), used to scatter
/// scenery and pickups. Draws only from <see cref="Rng"/>, so a seed fixes the result.
/// </summary>
public static class PoissonDisc
{
    /// <summary>Refuse grids above this many cells: a minimum distance that small for the area is a caller's mistake.</summary>
    public const int MaxGridCells = 1 << 24;

    /// <summary>
    /// Fills rect (edges included) with points no two closer than minDistance, by grid-accelerated dart
    /// throwing: each active point tries up to maxAttempts candidates in the ring from minDistance to twice that.
    /// Draw order: the first point takes two draws (x, then y); then each round takes one draw to pick an active
    /// point and two per attempt (angle, then radius). An inverted rect is treated as flipped; an empty one gives
    /// an empty list.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">minDistance is not a positive finite number, or maxAttempts &lt; 1.</exception>
    /// <exception cref="ArgumentException">minDistance is so small for rect that the grid would exceed <see cref="MaxGridCells"/>.</exception>
    public static List<Vector2> Sample(Rect rect, float minDistance, int maxAttempts = 30)
    {
        if (!(minDistance > 0f) || !float.IsFinite(minDistance))
            throw new ArgumentOutOfRangeException(nameof(minDistance), minDistance, "PoissonDisc.Sample needs a positive, finite minimum distance.");
        if (maxAttempts < 1)
            throw new ArgumentOutOfRangeException(nameof(maxAttempts), maxAttempts, "PoissonDisc.Sample needs at least one attempt per point.");

        float xMin = MathF.Min(rect.xMin, rect.xMax), xMax = MathF.Max(rect.xMin, rect.xMax);
        float yMin = MathF.Min(rect.yMin, rect.yMax), yMax = MathF.Max(rect.yMin, rect.yMax);
        var points = new List<Vector2>();
        if (!(xMax > xMin) || !(yMax > yMin) || !float.IsFinite(xMax - xMin) || !float.IsFinite(yMax - yMin)) return points;

        // A cell of r/√2 can hold at most one point, so the grid stores one index per cell.
        float cell = minDistance / MathF.Sqrt(2f);
        double colsD = Math.Floor((xMax - xMin) / cell) + 1, rowsD = Math.Floor((yMax - yMin) / cell) + 1;
        if (colsD * rowsD > MaxGridCells)
            throw new ArgumentException($"PoissonDisc.Sample: a minimum distance of {minDistance} over {xMax - xMin} x {yMax - yMin} needs too many grid cells; use a larger distance or a smaller rect.", nameof(minDistance));
        int cols = (int)colsD, rows = (int)rowsD;
        var grid = new int[cols * rows];
        Array.Fill(grid, -1);
        var active = new List<int>();
        float minSqr = minDistance * minDistance;

        void Add(Vector2 p)
        {
            int gx = Math.Min((int)((p.x - xMin) / cell), cols - 1), gy = Math.Min((int)((p.y - yMin) / cell), rows - 1);
            grid[gy * cols + gx] = points.Count;
            active.Add(points.Count);
            points.Add(p);
        }

        bool Fits(Vector2 p)
        {
            if (p.x < xMin || p.x > xMax || p.y < yMin || p.y > yMax) return false;
            int gx = Math.Min((int)((p.x - xMin) / cell), cols - 1), gy = Math.Min((int)((p.y - yMin) / cell), rows - 1);
            // Anything closer than r lies within two cells in each direction.
            for (int y = Math.Max(0, gy - 2); y <= Math.Min(rows - 1, gy + 2); y++)
            {
                for (int x = Math.Max(0, gx - 2); x <= Math.Min(cols - 1, gx + 2); x++)
                {
                    int other = grid[y * cols + x];
                    if (other >= 0 && (points[other] - p).SqrMagnitude < minSqr) return false;
                }
            }
            return true;
        }

        float firstX = Rng.Range(xMin, xMax);
        float firstY = Rng.Range(yMin, yMax);
        Add(new Vector2(firstX, firstY));

        while (active.Count > 0)
        {
            int slot = Rng.Range(0, active.Count);
            Vector2 origin = points[active[slot]];
            bool placed = false;
            for (int attempt = 0; attempt < maxAttempts; attempt++)
            {
                float angle = Rng.Range(0f, 2f * MathF.PI);
                float radius = Rng.Range(minDistance, 2f * minDistance);
                var candidate = new Vector2(origin.x + MathF.Cos(angle) * radius, origin.y + MathF.Sin(angle) * radius);
                if (!Fits(candidate)) continue;
                Add(candidate);
                placed = true;
                break;
            }
            if (!placed)
            {
                // Swap-remove keeps this O(1); the order change is itself deterministic.
                active[slot] = active[^1];
                active.RemoveAt(active.Count - 1);
            }
        }
        return points;
    }
}
