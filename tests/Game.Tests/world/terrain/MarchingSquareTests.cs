/*
 * Checks the marching squares tables and the meshes built from them. A grid of samples goes
 * through Initialize with its origin at (10, 20), then BuildTriangles fills the vertex and
 * triangle lists for a threshold, and UpdateMesh hands the result to a recording target that notes
 * the calls in order. Samples at or below the threshold count as inside. The signed-area helper
 * serves both the table test and the mesh test, so a wrong winding shows up as a wrong sign.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

public class MarchingSquareTests
{
    private sealed class RecordingMesh : IMeshTarget
    {
        public readonly List<string> Calls = new();
        public List<Vector3> Vertices = new();
        public List<int> Triangles = new();

        public void Clear(bool keepVertexLayout) => Calls.Add($"Clear({keepVertexLayout})");

        public void SetVertices(List<Vector3> vertices)
        {
            Calls.Add("SetVertices");
            // Copied, so the record stays as it was even if the caller later clears or refills its
            // list.
            Vertices = new List<Vector3>(vertices);
        }

        public void SetTriangles(List<int> triangles, int submesh)
        {
            Calls.Add($"SetTriangles({submesh})");
            Triangles = new List<int>(triangles);
        }
    }

    private static MarchingSquare Grid(float[,] area, float step = 1f)
    {
        var squares = new MarchingSquare();
        squares.Initialize(area, new Vector2(10f, 20f), step);
        return squares;
    }

    /// <summary>
    /// Sums half the cross product of two sides per triangle, ignoring z. Counter-clockwise is
    /// positive: (0, 0), (0, 2), (2, 2) runs clockwise and gives 0.5 * (0 * 2 - 2 * 2) = -2.
    /// </summary>
    private static float Area(IReadOnlyList<Vector3> v, IReadOnlyList<int> t)
    {
        float total = 0f;
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            total += 0.5f * ((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y));
        }
        return total;
    }

    // Inside area of each case in table units (the cell is 2 x 2): corner 0.5, side 2, three corners 3.5, saddle 1, full 4.
    public static TheoryData<int, float> CaseAreas
    {
        get
        {
            var data = new TheoryData<int, float>();
            for (int c = 0; c < 16; c++)
            {
                int corners = 0;
                for (int bit = 1; bit < 16; bit <<= 1) if ((c & bit) != 0) corners++;
                // Two set bits make a side unless the corners are opposite: 5 is 0101 and 10 is
                // 1010, the saddles. Case 7, 0111, lacks one corner and keeps 4 - 0.5 = 3.5.
                float area = corners switch { 0 => 0f, 1 => 0.5f, 2 => c is 5 or 10 ? 1f : 2f, 3 => 3.5f, _ => 4f };
                data.Add(c, area);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(CaseAreas))]
    public void TablesAreClockwiseCoverTheInsideCornersAndCodeTheirEdges(int index, float area)
    {
        Vector3[] points = MarchingSquareDefs.pointLookupTable[index];
        int[] tris = MarchingSquareDefs.triangleLookupTable[index];
        Assert.Equal(0, tris.Length % 3);
        // Clockwise triangles have negative signed area.
        Assert.Equal(-area, Area(points, tris), 5);
        // The total alone could hide a flipped triangle behind overlapping ones, so the sign of
        // each is checked too.
        for (int i = 0; i < tris.Length; i += 3)
            Assert.True(Area(points, new[] { tris[i], tris[i + 1], tris[i + 2] }) < 0f, $"case {index} triangle {i / 3} is not clockwise");
        if (index == 15) return;
        foreach (Vector3 p in points)
        {
            // z holds the edge code: 0 top, 1 right, 2 bottom, 3 left; with another value the
            // point must be a cell corner. So (-1, 0, 3) passes as a left-edge point. Case 15 has
            // returned before this.
            bool onCodedEdge = p.z switch { 0 => p.y == 1, 1 => p.x == 1, 2 => p.y == -1, 3 => p.x == -1, _ => MathF.Abs(p.x) == 1 && MathF.Abs(p.y) == 1 };
            Assert.True(onCodedEdge, $"case {index} point {p} does not lie on its coded edge");
        }
    }

    [Fact]
    public void AllOutsideGivesAnEmptyMesh()
    {
        MarchingSquare squares = Grid(new float[,] { { 1, 2 }, { 3, 4 } });
        var mesh = new RecordingMesh();
        squares.UpdateMesh(mesh, 0.5f);
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Triangles);
        // Even an empty result clears the target and sets both lists, vertices before the
        // triangles that index them.
        Assert.Equal(new[] { "Clear(False)", "SetVertices", "SetTriangles(0)" }, mesh.Calls);
    }

    [Fact]
    public void AllInsideCoversAStepSquareAroundEverySample()
    {
        // Samples equal to the threshold count as inside.
        MarchingSquare squares = Grid(new float[,] { { 0, 0.5f, 0 }, { 0.5f, 0, 0.5f } }, step: 2f);
        var mesh = new RecordingMesh();
        squares.UpdateMesh(mesh, 0.5f);
        // Six samples, two triangles each, three vertices per triangle: 36, none shared, which is
        // why the indices simply count up from 0.
        Assert.Equal(6 * 2 * 3, mesh.Vertices.Count);
        Assert.Equal(Enumerable.Range(0, mesh.Vertices.Count), mesh.Triangles);
        Assert.Equal(-6 * 2f * 2f, Area(mesh.Vertices, mesh.Triangles), 4);
        // The first sample (10, 20) spans 9..11 and 19..21.
        Assert.Equal(new Vector3(9f, 21f, 0f), mesh.Vertices[0]);
        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.z));
    }

    /// <summary>
    /// The only inside sample equals the threshold, so the crossing is 0 / (1 - 0) = 0 along each
    /// edge. A triangle is still emitted, with no area.
    /// </summary>
    [Fact]
    public void CornerAtTheThresholdCollapsesOntoIt()
    {
        MarchingSquare squares = Grid(new float[,] { { 0f, 1f }, { 1f, 1f } });
        squares.BuildTriangles(0f);
        Assert.Equal(3, squares.Vertices.Count);
        Assert.All(squares.Vertices, v => Assert.Equal(new Vector3(9.5f, 19.5f, 0f), v));
    }

    [Fact]
    public void EdgePointsSlideTowardsTheOuterCorners()
    {
        // sA far below, sB (right) and sC (up) just above: the edge points land near B and C.
        MarchingSquare squares = Grid(new float[,] { { -100f, 0.01f }, { 0.01f, 5f } });
        squares.BuildTriangles(0f);
        // A linear crossing lies at 100 / 100.01, about 0.9999 of an edge from 19.5 to 20.5, so
        // near 20.4999; hence the 20.49 limit.
        Assert.Equal(3, squares.Vertices.Count);
        Assert.Contains(squares.Vertices, v => MathF.Abs(v.x - 9.5f) < 1e-4f && v.y > 20.49f);
        Assert.Contains(squares.Vertices, v => MathF.Abs(v.y - 19.5f) < 1e-4f && v.x > 10.49f);
    }

    /// <summary>
    /// With one sample the cell's other corners lie beyond the grid, yet it comes out wholly empty
    /// or wholly full.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2f, 6)]
    public void SingleSampleIsEmptyOrFull(float threshold, int vertices)
    {
        MarchingSquare squares = Grid(new float[,] { { 1f } });
        squares.BuildTriangles(threshold);
        Assert.Equal(vertices, squares.Vertices.Count);
    }

    [Fact]
    public void RebuildingStartsFromEmptyLists()
    {
        MarchingSquare squares = Grid(new float[,] { { 0, 0 }, { 0, 0 } });
        squares.BuildTriangles(1f);
        int first = squares.Vertices.Count;
        squares.BuildTriangles(1f);
        Assert.Equal(first, squares.Vertices.Count);
        Assert.Equal(first, squares.Triangles.Count);
    }

    [Fact]
    public void BuildingBeforeInitializeNamesTheMissingCall() =>
        Assert.Contains("Initialize", Assert.Throws<InvalidOperationException>(() => new MarchingSquare().BuildTriangles(0f)).Message);
}
