using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>
/// A grid of quads, each in a colour of its own, as one mesh in a real window: its vertex data is
/// many kilobytes, sent to the driver in more than one write. Every quad must still show its own
/// colour in its own place, whether the mesh is merged with its neighbours or drawn on its own.
/// </summary>
public class LargeMeshWindowTests
{
    private const int Size = 192;

    [Theory]
    [InlineData(16)] // 1,536 indices: transformed and merged
    [InlineData(20)] // 2,400 indices: drawn from its own buffers
    public void Every_quad_of_a_large_mesh_shows_its_own_colour_in_its_place(int cells)
    {
        using var window = new WindowFixture("Orbitkin large mesh test");
        var (view, target) = WindowFixture.CameraOnTarget(Size);

        const float extent = 6f;
        float cell = extent / cells;
        var vertices = new Vector3[cells * cells * 4];
        var colors = new Color[vertices.Length];
        var triangles = new int[cells * cells * 6];
        var expected = new (Vector3 Centre, Color32 Colour)[cells * cells];
        for (int row = 0; row < cells; row++)
        {
            for (int col = 0; col < cells; col++)
            {
                int q = row * cells + col;
                float x = -extent / 2 + col * cell, y = -extent / 2 + row * cell;
                vertices[q * 4] = new Vector3(x, y, 0f);
                vertices[q * 4 + 1] = new Vector3(x, y + cell, 0f);
                vertices[q * 4 + 2] = new Vector3(x + cell, y + cell, 0f);
                vertices[q * 4 + 3] = new Vector3(x + cell, y, 0f);
                var colour = new Color32((byte)(10 + col * 12), (byte)(10 + row * 12), (byte)(q % 7 * 36), 255);
                for (int k = 0; k < 4; k++) colors[q * 4 + k] = colour;
                int[] quad = { q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3 };
                quad.CopyTo(triangles, q * 6);
                expected[q] = (new Vector3(x + cell / 2, y + cell / 2, 0f), colour);
            }
        }
        var mesh = new Mesh("Colour grid") { Vertices = vertices };
        mesh.Colors = colors;
        mesh.Triangles = triangles;
        var grid = new SceneObject("Grid");
        grid.AddComponent<MeshHolder>().Mesh = mesh;
        grid.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor);

        window.Host.RunFrames(2);

        var pixels = window.Device.ReadPixels(target, 0, 0, Size, Size);
        var wrong = new List<string>();
        foreach (var (centre, colour) in expected)
        {
            var v = view.WorldToViewport(centre);
            Assert.InRange(v.x, 0f, 1f);
            Assert.InRange(v.y, 0f, 1f);
            var seen = pixels[(int)(v.y * Size) * Size + (int)(v.x * Size)];
            if (seen != colour) wrong.Add($"{centre}: {seen} instead of {colour}");
        }
        Assert.Empty(wrong);

        view.TargetTexture = null;
        EngineObject.DestroyNow(target);
    }
}
