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

    private static float RegularArea(float radius, int sides) => sides * radius * radius * MathF.Sin(2f * MathF.PI / sides) / 2f;
}
