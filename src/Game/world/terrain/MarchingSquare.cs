using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// Turns a rectangular grid of samples into a flat triangle mesh of the region where the samples are at most
/// a threshold, with edge points interpolated to where the threshold lies. A plain helper a planet keeps;
/// build the grid once with <see cref="Initialize"/>, then call <see cref="UpdateMesh(IMeshTarget, float)"/>
/// (or <see cref="BuildTriangles"/> and read <see cref="Vertices"/> and <see cref="Triangles"/>) per threshold.
/// Every triangle has three vertices of its own; each sample is the lower-left corner A of a cell centred on it.
/// </summary>
public class MarchingSquare
{
    /// <summary>One grid sample, and the corner A of its cell.</summary>
    public class GridSample
    {
        /// <summary>World x.</summary>
        public float x;

        /// <summary>World y.</summary>
        public float y;

        /// <summary>The sample value.</summary>
        public float sample;

        /// <summary>Index of the right neighbour (own index in the last column).</summary>
        public int iB;

        /// <summary>Index of the upper neighbour (own index in the last row).</summary>
        public int iC;

        /// <summary>Index of the upper-right neighbour (own index in the last column or row).</summary>
        public int iD;

        /// <summary>A sample at (x, y).</summary>
        public GridSample(float x, float y)
        {
            this.x = x;
            this.y = y;
        }
    }

    private GridSample[]? _grid;
    private float _gridSize;
    private List<Vector3> _vertices = new();
    private List<int> _triangles = new();

    /// <summary>The vertices of the last build (x, y, 0 in world units); reused by the next build.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>The triangle indices of the last build, three per triangle, clockwise.</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>
    /// Builds the grid: column i, row j of area is the sample at origin + (i, j) × xstep (positions
    /// accumulated step by step). The lists get room for four entries per sample.
    /// </summary>
    public void Initialize(float[,] area, Vector2 origin, float xstep)
    {
        ArgumentNullException.ThrowIfNull(area);
        int w = area.GetLength(0), h = area.GetLength(1);
        _gridSize = xstep * 0.5f;
        _grid = new GridSample[w * h];

        float x = origin.x;
        for (int i = 0; i < w; i++)
        {
            float y = origin.y;
            for (int j = 0; j < h; j++)
            {
                int index = i + w * j;
                bool lastColumn = i == w - 1, lastRow = j == h - 1;
                _grid[index] = new GridSample(x, y)
                {
                    sample = area[i, j],
                    iB = lastColumn ? index : index + 1,
                    iC = lastRow ? index : index + w,
                    iD = lastColumn || lastRow ? index : index + w + 1,
                };
                y += xstep;
            }
            x += xstep;
        }
        _vertices = new List<Vector3>(w * h * 4);
        _triangles = new List<int>(w * h * 4);
    }

    /// <summary>Rebuilds the triangles for threshold value and puts them into mesh (cleared first, sub-mesh 0).</summary>
    public void UpdateMesh(IMeshTarget mesh, float value)
    {
        BuildTriangles(value);
        ApplyTo(mesh);
    }

    /// <summary>Hands the last build to mesh: clears it (not keeping the vertex layout), then sets vertices and sub-mesh 0.</summary>
    public void ApplyTo(IMeshTarget mesh)
    {
        mesh.Clear(false);
        mesh.SetVertices(_vertices);
        mesh.SetTriangles(_triangles, 0);
    }

    /// <summary>
    /// Rebuilds <see cref="Vertices"/> and <see cref="Triangles"/> for threshold value; a sample at or below it
    /// counts as inside. The previous build is cleared first, so repeated calls do not pile up triangles.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called before <see cref="Initialize"/>.</exception>
    public void BuildTriangles(float value)
    {
        if (_grid == null) throw new InvalidOperationException("MarchingSquare: call Initialize(area, origin, xstep) before building the mesh.");
        _vertices.Clear();
        _triangles.Clear();

        foreach (GridSample a in _grid)
        {
            float sA = a.sample, sB = _grid[a.iB].sample, sC = _grid[a.iC].sample, sD = _grid[a.iD].sample;
            int index = IndexFunction(sA, sB, sD, sC, value);
            if (index == 0) continue;

            Vector3[] points = MarchingSquareDefs.pointLookupTable[index];
            int[] triangles = MarchingSquareDefs.triangleLookupTable[index];
            for (int t = 0; t < triangles.Length; t++)
            {
                Vector3 p = points[triangles[t]];
                // The full cell keeps its corners; every other case moves its edge points onto the threshold.
                if (index != 15) p = SmoothFunction(p, sA, sB, sC, sD, value);
                _triangles.Add(_vertices.Count);
                _vertices.Add(new Vector3(a.x + p.x * _gridSize, a.y + p.y * _gridSize, 0f));
            }
        }
    }

    /// <summary>Case index: bit 1 when b0 ≤ value, 2 for b1, 4 for b2, 8 for b3 (the cell passes A, B, D, C).</summary>
    public int IndexFunction(float b0, float b1, float b2, float b3, float value) =>
        (b0 <= value ? 1 : 0) + (b1 <= value ? 2 : 0) + (b2 <= value ? 4 : 0) + (b3 <= value ? 8 : 0);

    /// <summary>Moves an edge point (by its edge code in z) to where value lies along that edge; z of the result is 0.</summary>
    public Vector3 SmoothFunction(Vector3 p, float sA, float sB, float sC, float sD, float value)
    {
        switch ((int)p.z)
        {
            case 0: p.x = Along(sC, sD, value); break;
            case 1: p.y = Along(sB, sD, value); break;
            case 2: p.x = Along(sA, sB, value); break;
            case 3: p.y = Along(sA, sC, value); break;
        }
        p.z = 0f;
        return p;
    }

    private static float Along(float from, float to, float value)
    {
        float t = (value - from) / (to - from);
        // Equal corner values never straddle the threshold; keep such an edge point in the middle rather than NaN.
        if (float.IsNaN(t)) t = 0.5f;
        return Mathf.Lerp(-1f, 1f, t);
    }
}
