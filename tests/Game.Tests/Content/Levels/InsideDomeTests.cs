using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>The dome as the game builds it: its shell drawn as one surface round the hollow, on the same ground as before.</summary>
public sealed class InsideDomeTests
{
    [Fact]
    public void The_shell_is_one_flat_face_over_the_whole_ring_and_keeps_its_ground_and_crate()
    {
        using var game = new ContentGame(ContentRegistry.SecondLevelName);
        var shell = SceneObject.FindByName(InsideDomeScene.ShellName)!;
        Mesh mesh = shell.Get<MeshHolder>()!.Mesh;
        Vector3[] v = mesh.Vertices;
        int[] fill = mesh.GetTriangles(0);

        // Each wedge and sliver between the rims faces the viewer, so the light falls on all of them alike.
        float worst = 0f, area = 0f;
        for (int i = 0; i < fill.Length; i += 3)
        {
            Vector3 a = v[fill[i]], b = v[fill[i + 1]], c = v[fill[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            area += face.Magnitude / 2f;
            worst = MathF.Max(worst, Vector3.Angle(face, new Vector3(0f, 0f, MathF.Sign(face.z))));
        }
        Assert.True(worst < 0.5f, $"a triangle of the shell's fill turns {worst:F1}° away from the viewer");
        // The wedges cover the ring between the two rims, with no gap and no overlap.
        float ring = RegularArea(InsideDomeScene.OuterRadius, 64) - RegularArea(InsideDomeScene.InnerRadius, 48);
        Assert.InRange(area, ring * 0.999f, ring * 1.001f);

        // The same ground: the outer rim and the hollow's wall collide, on the ground layer, with the crate in its field.
        Assert.Equal(Tags.Ground, shell.Tag);
        Assert.Equal(Layers.Ground, shell.Layer);
        var collider = shell.Get<PolygonCollider>()!;
        Assert.Equal(new[] { 48, 64 }, Enumerable.Range(0, collider.PathCount).Select(i => collider.GetPath(i).Length).Order());
        var crate = SceneObject.FindByName("Crate")!;
        Assert.Equal(InsideDomeScene.CrateGuid, crate.Get<ObjectUniqueID>()!.guidAsString);
        Assert.Contains(crate.Transform, game.Gm.loadedSceneController!.savedObjects!.Select(id => id.Transform));
    }

    [Fact]
    public void The_entry_pipe_stands_out_of_the_hollows_floor_upright_in_its_pull_as_on_the_other_inside_floors()
    {
        using var game = new ContentGame(ContentRegistry.SecondLevelName);
        var pipe = SceneObject.FindByName("EntryPipe")!.Transform;
        var up = (Vector2)pipe.Up;
        var mouth = (Vector2)pipe.Position + up * 1.2f;
        // Its up points to the hollow's centre, where the pull on its floor points up.
        Assert.True(Vector2.Dot(up, -mouth.Normalized) > 0.999f, $"the pipe stands {Vector2.Angle(up, -mouth.Normalized):F1}° off the hollow's up");
        // From its mouth down its axis the floor is as far as on an Inside level's flat floor: 1.2 + 0.7.
        var hit = Physics2D.Raycast(mouth, -up, 5f, 1 << Layers.Ground);
        Assert.True(hit.Collider != null && MathF.Abs(hit.Distance - 1.9f) < 0.05f, $"the floor lies {hit.Distance:F2} under the mouth, not 1.90");
    }

    [Fact]
    public void The_hollows_grass_band_its_surface_points_and_bubbles_lie_in_the_hollow_the_player_walks()
    {
        using var game = new ContentGame(ContentRegistry.SecondLevelName);
        var shell = SceneObject.FindByName(InsideDomeScene.ShellName)!;
        var terrain = shell.Get<PolygonWorld>()!;
        Mesh mesh = shell.Get<MeshHolder>()!.Mesh;
        Vector3[] v = mesh.Vertices;
        const float inner = InsideDomeScene.InnerRadius, middle = (InsideDomeScene.InnerRadius + InsideDomeScene.OuterRadius) / 2f;

        // The band (the grass's strip) along the hollow's wall reaches its full width into the hollow, none of it into the rock.
        var rim = mesh.GetTriangles(1).Select(i => ((Vector2)v[i]).Magnitude).Where(r => r < middle).ToList();
        Assert.NotEmpty(rim);
        Assert.True(rim.Max() <= inner + 0.01f, $"the hollow's band reaches {rim.Max() - inner:F2} into the rock");
        Assert.True(rim.Min() <= inner - PolygonWorld.BandWidth * 0.95f, $"the hollow's band reaches only {inner - rim.Min():F2} into the hollow");
        // The outer rim's band stays outside the shell.
        Assert.True(mesh.GetTriangles(1).Select(i => ((Vector2)v[i]).Magnitude).Where(r => r >= middle).Min() >= InsideDomeScene.OuterRadius - 0.3f);

        // Its surface points, where the grass grows and the bubbles sit, face the hollow.
        var points = terrain.edges.Where(e => ((Vector2)e.position).Magnitude < middle).ToList();
        Assert.NotEmpty(points);
        Assert.All(points, e => Assert.True(Vector2.Dot((Vector2)e.normal, -((Vector2)e.position).Normalized) > 0.9f, $"a surface point at {e.position} faces {e.normal}"));
        var world = shell.Get<Orbitkin.Game.Worlds.World>()!;
        var bubbles = world.bubbleAreas.Where(b => b.spawnPosition.Magnitude < middle).ToList();
        Assert.NotEmpty(bubbles);
        Assert.All(bubbles, b => Assert.True(b.bubblePosition.Magnitude < b.spawnPosition.Magnitude && b.spawnPosition.Magnitude <= inner + 0.01f,
            $"a bubble slot at {b.spawnPosition} launches to {b.bubblePosition}"));
    }

    private static float RegularArea(float radius, int sides) => sides * radius * radius * MathF.Sin(2f * MathF.PI / sides) / 2f;
}
