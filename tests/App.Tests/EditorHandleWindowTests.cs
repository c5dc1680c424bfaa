using Orbitkin.Content.Editor;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Editor;

namespace Orbitkin.App.Tests;

/// <summary>The editor's transform handle in a real window, drawn over the scene by the main camera.</summary>
public class EditorHandleWindowTests
{
    private static bool Near(Color32 c, Color expected) =>
        Math.Abs(c.r - expected.r * 255f) <= 6 && Math.Abs(c.g - expected.g * 255f) <= 6 && Math.Abs(c.b - expected.b * 255f) <= 6;

    [Fact]
    public void The_handle_shows_the_three_axis_colours_at_their_projected_tips_and_a_selection_its_wireframe_tint()
    {
        using var window = new WindowFixture("Orbitkin editor handle test");
        EditorResources.Register();
        var cameraObject = new SceneObject("Editor Camera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -100f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.BackgroundColor = Color.black;
        var target = new RenderTarget(320, 240);
        camera.TargetTexture = target;

        var handle = new SceneObject("Handle").AddComponent<ed_SelectionHandle>();
        handle.ConeMesh = EditorResources.ConeCap();
        window.Host.RunFrames(1);
        // Turned a little about X and Y so that the Z axis no longer points straight away.
        handle.SetTRS(Vector3.Zero, Quaternion.Euler(25f, -25f, 0f), Vector3.One);
        handle.SetIsHidden(false);
        window.Host.RunFrames(2);

        var m = handle.handleMatrix;
        foreach (var (axis, colour) in new[] { (Vector3.Right, ed_HandleMesh.red), (Vector3.Up, ed_HandleMesh.green), (Vector3.Forward, ed_HandleMesh.blue) })
        {
            // Inside the cap, a little beyond the end of the axis line.
            var s = camera.WorldToScreen(m.MultiplyPoint3x4(axis * 1.08f));
            var pixel = window.Device.ReadPixels(target, (int)s.x, (int)s.y, 1, 1)[0];
            Assert.True(Near(pixel, colour), $"{axis}: {pixel} at ({s.x:F0}, {s.y:F0})");
        }
        // The axis line itself, halfway out, is opaque although its vertices carry alpha 0.
        var mid = camera.WorldToScreen(m.MultiplyPoint3x4(Vector3.Up * 0.6f));
        var around = window.Device.ReadPixels(target, (int)mid.x - 2, (int)mid.y, 5, 1);
        Assert.Contains(around, p => Near(p, ed_HandleMesh.green));

        // A selected quad shows its edges in the wireframe tint.
        var quad = new SceneObject("Quad");
        quad.Transform.Position = new Vector3(-8f, -4f, 0f);
        quad.Transform.LocalScale = new Vector3(6f, 6f, 1f);
        quad.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad();
        var wire = quad.AddComponent<ed_SelectionHighlight>();
        window.Host.RunFrames(2);
        var edge = camera.WorldToScreen(new Vector3(-8f, -4f - 3f, 0f));
        var row = window.Device.ReadPixels(target, (int)edge.x - 3, (int)edge.y, 7, 3);
        Assert.Contains(row, p => Near(p, wire.material!.Color));
        camera.TargetTexture = null;
        EngineObject.DestroyNow(target);
    }
}
