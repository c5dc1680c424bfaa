/*
 * Checks the two ways of scattering along and inside outlines: as textured quads in one mesh, and
 * as child objects cloned from a template. The mesh tests read the quads from the layer's vertex
 * list, four per quad. The object tests call UpdateObjects with a start index and a factory, then
 * inspect the children of the root and the returned index, which is one past the last child
 * placed. Random choices are drawn while building, so both classes belong to the Rng collection.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals.Outline;
using static Orbitkin.Game.Tests.Visuals.Outline.OutlineFixtures;

namespace Orbitkin.Game.Tests.Visuals.Outline;

[Collection("Rng")]
public class ScatterTests
{
    /// <summary>
    /// With the default size and spacing the quads lie 2 units apart, which the counts below rely
    /// on.
    /// </summary>
    private static VeldrinMeshLayer Tufts() => new() { layerType = VeldrinLayer.LayerType.ScatterEdge };

    [Fact]
    public void Quads_sit_one_step_apart_from_each_edge_start_and_a_closed_pair_has_two_edges()
    {
        var layer = Tufts();
        layer.AddScatterEdge(new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0) }, 5f, false, 0);
        // Length 5 has room for quads at 0, 2 and 4.
        Assert.Equal(3 * 4, layer.verts.Count);
        for (int q = 0; q < 3; q++)
        {
            // Vertices 0 and 2 are opposite corners, so their midpoint is the centre of the quad.
            var centre = (layer.verts[q * 4] + layer.verts[q * 4 + 2]) / 2f;
            Approx.Equal(new Vector3(q * 2f, 0, 0), centre, 1e-4f);
        }
        Assert.Equal(new[] { 3, 2, 0, 2, 1, 0 }, layer.tris.Take(6));

        var closed = Tufts();
        // The closed path goes there and back, which is why the length passed is 10; each of its
        // two edges starts again at its own first point and gets 3 quads.
        closed.AddScatterEdge(new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0) }, 10f, true, 0);
        Assert.Equal(6 * 4, closed.verts.Count);

        var tooShort = Tufts();
        tooShort.AddScatterEdge(new[] { new Vector3(0, 0, 0), new Vector3(1.9f, 0, 0) }, 1.9f, false, 0);
        // An edge shorter than one step gets no quad, not even at its start.
        Assert.Empty(tooShort.verts);
    }

    [Fact]
    public void Placement_frequency_zero_places_almost_nothing_and_one_places_everywhere()
    {
        var never = Tufts();
        never.placementFrequency = 0f;
        never.AddScatterEdge(new[] { new Vector3(0, 0, 0), new Vector3(200, 0, 0) }, 200f, false, 0);
        // One quad is allowed for, since a draw of exactly 0 still passes at frequency 0.
        Assert.True(never.verts.Count <= 4, "a spot gets a quad only when the draw is exactly 0");
        var always = Tufts();
        always.AddScatterEdge(new[] { new Vector3(0, 0, 0), new Vector3(200, 0, 0) }, 200f, false, 0);
        // Spots run from 0 to 198; one at the far end, 200, is not placed, so there are 100 and
        // not 101.
        Assert.Equal(100 * 4, always.verts.Count);
    }

    [Fact]
    public void Two_builds_with_the_same_seed_give_the_same_quads()
    {
        VeldrinMeshLayer Make() => new()
        {
            layerType = VeldrinLayer.LayerType.ScatterEdge, seed = 7, sizeVariation = 0.3f, angleVariation = 25f,
            positionVariation = 0.2f, placementFrequency = 0.6f, textureAtlasSprites = new[] { 0, 1 },
        };
        var outline = Rectangle(0, 0, 9, 7, clockwise: true);
        var a = Make();
        a.GetMesh(new[] { outline }, new[] { SolidFillTests.TestAtlas() }, new[] { 1f });
        // Nothing reseeds the generator between the two builds, so equal lists mean that each
        // build starts from the layer's own seed. Comparing uvs as well covers the random choice
        // between the two sprites.
        var b = Make();
        b.GetMesh(new[] { outline }, new[] { SolidFillTests.TestAtlas() }, new[] { 1f });
        Assert.NotEmpty(a.verts);
        Assert.Equal(a.verts, b.verts);
        Assert.Equal(a.uvs, b.uvs);
    }

    [Fact]
    public void An_atlas_sprite_twice_as_wide_as_tall_stretches_the_quad_along_its_up_direction()
    {
        var atlas = new TextureAtlas { width = 64, height = 64 };
        // 64 by 32 gives the ratio of 2 that the quad's sides have to show.
        atlas.subTextures.Add(new SubTexture("wide", new Rect(0, 0, 64, 32)));
        var layer = Tufts();
        layer.GetMesh(new[] { MakeOutline(false, (0, 0), (4, 0)) }, new[] { atlas }, new[] { 0f });
        Vector3 topLeft = layer.verts[0], topRight = layer.verts[1], bottomRight = layer.verts[2];
        Approx.Equal(2f * (topRight - topLeft).Magnitude, (topRight - bottomRight).Magnitude, 1e-4f);
    }

    [Fact]
    public void A_scatter_fill_mesh_layer_builds_nothing()
    {
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.ScatterFill };
        var mesh = layer.GetMesh(new[] { UnitSquareClockwise() }, null, new[] { 1f });
        // The result is an empty mesh rather than null, so a caller can use it without a check.
        Assert.Equal(0, mesh.VertexCount);
    }
}

/// <summary>
/// Covers layers that place scene objects. The children of the root act as a pool: a later update
/// reuses them from the start index and removes the surplus.
/// </summary>
[Collection("Rng")]
public class ObjectLayerTests
{
    private static SceneObject Root()
    {
        // Tests call Root before Template, so the host exists by the time template objects are
        // made.
        EngineHost.Create();
        return new SceneObject("shape");
    }

    private static VeldrinObjectLayer Stroke(SceneObject template) => new()
    {
        layerType = VeldrinLayer.LayerType.ScatterEdge, template = template, size = 0.5f, spacing = 1f, scatterLimit = 100,
    };

    private static SceneObject Template()
    {
        var t = new SceneObject("rock");
        t.AddComponent<SpriteRenderer>();
        // The template itself stays switched off, which is why Make activates each clone.
        t.SetActive(false);
        return t;
    }

    private static SceneObject Make(SceneObject go)
    {
        var o = EngineObject.Instantiate(go);
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void A_stroke_places_every_step_along_the_outline_corners_twice_and_reuses_children_next_time()
    {
        var root = Root();
        var layer = Stroke(Template());
        layer.color = Color.red;
        var square = Rectangle(0, 0, 3, 3, clockwise: true);
        int end = layer.UpdateObjects(root.Transform, new[] { square }, 0, Make);
        // Each side of length 3 gets objects at 0, 1, 2 and 3, both ends included, so 4 * 4 = 16
        // and neighbouring sides both place one at their shared corner, as children 3 and 4 show.
        Assert.Equal(16, end);
        Assert.Equal(16, root.Transform.ChildCount);
        Approx.Equal(new Vector3(0, 0, 0), root.Transform.GetChild(0).LocalPosition);
        Approx.Equal(new Vector3(0, 3, 0), root.Transform.GetChild(3).LocalPosition);
        Approx.Equal(new Vector3(0, 3, 0), root.Transform.GetChild(4).LocalPosition);
        Assert.Equal(Color.red, root.Transform.GetChild(5).SceneObject.Get<SpriteRenderer>()!.Color);

        var first = root.Transform.GetChild(0);
        layer.UpdateObjects(root.Transform, new[] { square }, 0, Make);
        Assert.Same(first, root.Transform.GetChild(0));
        Assert.Equal(16, root.Transform.ChildCount);

        layer.scatterLimit = 5;
        // A lower limit shrinks the result: 5 children are reused and the other 11 are gone as
        // soon as the call returns.
        Assert.Equal(5, layer.UpdateObjects(root.Transform, new[] { square }, 0, Make));
        Assert.Equal(5, root.Transform.ChildCount);
    }

    [Fact]
    public void Skipped_candidates_use_up_the_limit_but_not_child_positions()
    {
        var root = Root();
        var layer = Stroke(Template());
        layer.placementFrequency = 0.5f;
        layer.scatterLimit = 10;
        int end = layer.UpdateObjects(root.Transform, new[] { Rectangle(0, 0, 30, 30, clockwise: true) }, 0, Make);
        // The long outline offers far more than 10 candidates, so the limit ends the run.
        // Candidates skipped by the frequency count towards it, while the returned index counts
        // just the objects placed.
        Assert.Equal(10, layer.scatterCount);
        Assert.InRange(end, 1, 9);
    }

    [Fact]
    public void A_side_the_layer_does_not_exist_on_places_nothing_and_keeps_the_phase()
    {
        var root = Root();
        var layer = Stroke(Template());
        layer.naturalAngle = 90f;
        layer.angularPlacementRange = 1f;
        // Clockwise square: only the top edge faces up.
        int end = layer.UpdateObjects(root.Transform, new[] { Rectangle(0, 0, 3, 3, clockwise: true) }, 0, Make);
        // Range 1 accepts just the natural angle, 90 degrees or straight up, so the top side alone
        // gets its four objects.
        Assert.Equal(4, end);
        Assert.All(Enumerable.Range(0, 4), i => Approx.Equal(3f, root.Transform.GetChild(i).LocalPosition.y));
    }

    [Fact]
    public void A_hole_places_along_the_reversed_direction()
    {
        var root = Root();
        var layer = Stroke(Template());
        var hole = Hole((0, 0), (0, 3));
        // Opened so that there is a single edge; the plain outline then has the same points and
        // differs in the hole flag alone.
        hole.closed = false;
        layer.UpdateObjects(root.Transform, new[] { hole }, 0, Make);
        var plain = Root();
        var open = MakeOutline(false, (0, 0), (0, 3));
        Stroke(Template()).UpdateObjects(plain.Transform, new[] { open }, 0, Make);
        // Compares the turned x axis instead of the quaternions, because q and -q describe the
        // same rotation.
        var h = root.Transform.GetChild(0).LocalRotation * new Vector3(1, 0, 0);
        var p = plain.Transform.GetChild(0).LocalRotation * new Vector3(1, 0, 0);
        Approx.Equal(-p, h, 1e-4f);
    }

    [Fact]
    public void A_zero_length_segment_places_nothing_and_gives_no_nan()
    {
        var root = Root();
        var layer = Stroke(Template());
        var outline = MakeOutline(false, (0, 0), (0, 0), (0, 2));
        int end = layer.UpdateObjects(root.Transform, new[] { outline }, 0, Make);
        // The repeated first point adds nothing, and the edge of length 2 gives objects at 0, 1
        // and 2. Dividing a zero direction by its length would give NaN, which the loop looks for.
        Assert.Equal(3, end);
        for (int i = 0; i < end; i++)
        {
            var t = root.Transform.GetChild(i);
            Assert.False(float.IsNaN(t.LocalPosition.x) || float.IsNaN(t.LocalRotation.w), $"child {i} is placed at {t.LocalPosition}");
        }
    }

    [Fact]
    public void A_fill_tests_the_grid_inside_the_outline_and_other_types_clear_from_the_index()
    {
        var root = Root();
        var fill = Stroke(Template());
        fill.layerType = VeldrinLayer.LayerType.ScatterFill;
        int end = fill.UpdateObjects(root.Transform, new[] { Rectangle(0, 0, 2, 2, clockwise: true) }, 0, Make);
        // Grid points (0 and 1) × (0 and 1); only (1, 1) lies inside.
        Assert.Equal(1, end);
        Approx.Equal(new Vector3(1, 1, 0), root.Transform.GetChild(0).LocalPosition);

        var other = Stroke(Template());
        other.layerType = VeldrinLayer.LayerType.SolidFill;
        // A type that places no objects returns the start index and removes the children from
        // there on, so the one left by the fill disappears.
        Assert.Equal(0, other.UpdateObjects(root.Transform, new[] { UnitSquareClockwise() }, 0, Make));
        Assert.Equal(0, root.Transform.ChildCount);

        var none = new VeldrinObjectLayer();
        new SceneObject("kept").Transform.SetParent(root.Transform);
        // A layer without a template also returns the start index but leaves existing children
        // alone.
        Assert.Equal(0, none.UpdateObjects(root.Transform, new[] { UnitSquareClockwise() }, 0, Make));
        Assert.Equal(1, root.Transform.ChildCount);
    }
}
