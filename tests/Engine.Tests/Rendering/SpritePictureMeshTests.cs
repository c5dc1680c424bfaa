/*
 * Paints 64 × 64 pictures with known coloured texels and checks the PictureMesh of a clipped
 * sprite against them. The theory turns each name in Cases into a texture through Named, compares
 * the mesh's uv with the plain quad's, then tests every texel for being covered or left out.
 * Coverage is judged in uv space, so the same expectations hold for any scale and pivot. The last
 * test pins down when PictureMesh is null.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Tests.Rendering;

/// <summary>The mesh a sprite clipped to its picture is drawn on: over its coloured texels, mapped as the rect's quad maps them.</summary>
public class SpritePictureMeshTests
{
    // A picture of w × h with the given texels coloured (x, y from the bottom-left).
    private static Texture2D Picture(int w, int h, IEnumerable<(int X, int Y)> coloured)
    {
        // Texels not listed keep alpha 0 and so are clear. The listed ones have alpha 90, so a
        // partly transparent texel must count as coloured too.
        var t = new Texture2D(w, h, "Picture");
        var pixels = new Color32[w * h];
        foreach (var (x, y) in coloured) pixels[y * w + x] = new Color32(200, 100, 50, 90);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Only texels on the 64 × 64 grid are returned, so a disc that reaches past the edge is cut
    /// off there.
    /// </summary>
    private static IEnumerable<(int, int)> Disc(int cx, int cy, float r) =>
        from y in Enumerable.Range(0, 64) from x in Enumerable.Range(0, 64)
        where (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r select (x, y);

    /// <summary>
    /// The scales make the quad from 6400 units wide (64 / 0.01) down to 0.064 (64 / 1000), so a
    /// tolerance fixed in world units would show up here.
    /// </summary>
    public static TheoryData<string, float, float, float> Cases => new()
    {
        // picture, pixels per unit, pivot (0..1 of the rect)
        { "disc", 6f, 0.5f, 0.5f },
        { "disc", 0.01f, 0.2f, 0.9f },
        { "one texel", 100f, 0.5f, 0.5f },
        { "two blobs with clear rows between", 3f, 1f, 0f },
        { "a ring", 1000f, 0.37f, 0.61f },
    };

    /// <summary>
    /// Names must match those in Cases, as any other name falls through to the ring.
    /// </summary>
    private static Texture2D Named(string name) => name switch
    {
        "disc" => Picture(64, 64, Disc(30, 34, 12f)),
        "one texel" => Picture(64, 64, new[] { (40, 9) }),
        "two blobs with clear rows between" => Picture(64, 64, Disc(15, 15, 5f).Concat(Disc(45, 48, 7f))),
        _ => Picture(64, 64, Disc(32, 32, 20f).Except(Disc(32, 32, 14f))),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_fitted_mesh_covers_every_texel_within_one_of_the_colour_maps_as_the_quad_and_leaves_the_far_clear_out(string picture, float pixelsPerUnit, float pivotX, float pivotY)
    {
        EngineHost.Create();
        var texture = Named(picture);
        var sprite = Sprite.Create(texture, new Rect(0f, 0f, 64f, 64f), new Vector2(pivotX, pivotY), pixelsPerUnit);
        sprite.ClipToPicture = true;
        var mesh = sprite.PictureMesh;
        Assert.NotNull(mesh);
        var v = mesh!.Vertices;
        var uv = mesh.Uv;
        // UvOfQuad interpolates between vertices 0 and 2, which must be opposite corners or it
        // would divide by zero.
        var quad = sprite.Mesh;

        // Every vertex maps to its texel as the quad's plane does: uv an affine function of the place.
        Vector2 UvOfQuad(Vector3 p) => new(
            quad.Uv[0].x + (p.x - quad.Vertices[0].x) / (quad.Vertices[2].x - quad.Vertices[0].x) * (quad.Uv[2].x - quad.Uv[0].x),
            quad.Uv[0].y + (p.y - quad.Vertices[0].y) / (quad.Vertices[2].y - quad.Vertices[0].y) * (quad.Uv[2].y - quad.Uv[0].y));
        for (int i = 0; i < v.Length; i++)
        {
            var expected = UvOfQuad(v[i]);
            Assert.Equal(expected.x, uv[i].x, 1e-5f);
            Assert.Equal(expected.y, uv[i].y, 1e-5f);
        }

        // Which texel centres the rectangles cover, in texel units.
        var tris = mesh.Triangles;
        // Every six indices are taken as one upright rectangle, with its lowest corner first and
        // the opposite one third. A change in the mesh's index order breaks this reading.
        bool Covered(int x, int y)
        {
            var c = new Vector2((x + 0.5f) / 64f, (y + 0.5f) / 64f);
            for (int t = 0; t < tris.Length; t += 6)
            {
                Vector2 a = uv[tris[t]], b = uv[tris[t + 2]];
                if (c.x > a.x && c.x < b.x && c.y > a.y && c.y < b.y) return true;
            }
            return false;
        }
        var pixels = texture.PixelData;
        // The range check must come before the lookup, since callers ask for texels up to two
        // outside the picture.
        bool Coloured(int x, int y) => x >= 0 && y >= 0 && x < 64 && y < 64 && pixels[y * 64 + x].a > 0;
        // Distance to the nearest coloured texel, counting a diagonal step as one, with 3 meaning
        // none within two. For the single texel at (40, 9), (41, 10) gives 1 and (42, 9) gives 2.
        int near(int x, int y) => Enumerable.Range(-2, 5).SelectMany(dy => Enumerable.Range(-2, 5).Select(dx => (dx, dy)))
            .Where(d => Coloured(x + d.dx, y + d.dy)).Select(d => Math.Max(Math.Abs(d.dx), Math.Abs(d.dy))).DefaultIfEmpty(3).Min();
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                int d = near(x, y);
                if (d <= 1) Assert.True(Covered(x, y), $"texel {x},{y} {d} from the colour is left out");
                // Outside the rows' coloured spans by two texels or more (a ring's hole is inside its rows' spans).
                var near2 = Enumerable.Range(y - 2, 5).SelectMany(r => Enumerable.Range(0, 64).Where(c => Coloured(c, r))).ToList();
                // The empty check comes first because Min throws on an empty list. For the texel
                // at (40, 9), columns 38 to 42 of rows 7 to 11 are exempt; a texel two away may be
                // drawn or not. Between the two blobs, rows 23 to 38 must be wholly clear.
                bool outside = near2.Count == 0 || x < near2.Min() - 2 || x > near2.Max() + 2;
                if (outside) Assert.False(Covered(x, y), $"texel {x},{y} far from the colour is drawn");
            }
        }
    }

    [Fact]
    public void A_picture_coloured_to_its_edge_a_clear_one_and_a_sprite_not_clipped_are_drawn_on_the_quad()
    {
        EngineHost.Create();
        Sprite Clipped(Texture2D t, bool clip = true)
        {
            var s = Sprite.Create(t, 10f);
            s.ClipToPicture = clip;
            return s;
        }
        // This disc reaches column 0, because 2 texels from its centre is within the radius of 4.
        Assert.Null(Clipped(Picture(64, 64, Disc(2, 30, 4f))).PictureMesh);
        Assert.Null(Clipped(Picture(64, 64, Array.Empty<(int, int)>())).PictureMesh);
        // The same picture is used with and without clipping, so only the flag can explain the
        // different results.
        Assert.Null(Clipped(Picture(64, 64, Disc(30, 30, 5f)), clip: false).PictureMesh);
        Assert.NotNull(Clipped(Picture(64, 64, Disc(30, 30, 5f))).PictureMesh);
    }
}
