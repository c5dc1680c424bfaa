/*
 * Builds a small scene in a real window and compares the device's handle counts, as text, after
 * 120 frames and again after 300 more. Churn feeds the comparison: in each OnFrame it gives the
 * rope's holder a new mesh and changes a texture that the sprite also shows. Handles kept for
 * replaced meshes would make the two texts differ.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Raylib;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>The Raylib backend in a real window: device objects must not pile up while content is rebuilt every frame.</summary>
public class RendererHandleTests
{
    /// <summary>Replaces its line mesh with a new one every frame, as the rope and the satellite rings do, and never destroys the old one.</summary>
    private sealed class Churn : Behaviour
    {
        /// <summary>
        /// Holder and Texture must be set before the first frame, since OnFrame uses both without a
        /// null check.
        /// </summary>
        public MeshHolder? Holder;
        public Texture2D? Texture;
        private int _frame;

        protected override void OnFrame()
        {
            _frame++;
            var mesh = new Mesh("Rope");
            // The size runs from 40 to 69 quads and repeats every 30 frames, so successive meshes
            // differ in length. The 300 frames between the two readings are ten whole rounds.
            int n = 40 + _frame % 30;
            var vertices = new Vector3[n * 4];
            var triangles = new int[n * 6];
            for (int i = 0; i < n; i++)
            {
                float x = i * 0.5f;
                vertices[i * 4] = new Vector3(x, 0f, 0f);
                vertices[i * 4 + 1] = new Vector3(x, 1f, 0f);
                vertices[i * 4 + 2] = new Vector3(x + 0.5f, 1f, 0f);
                vertices[i * 4 + 3] = new Vector3(x + 0.5f, 0f, 0f);
                int b = i * 4;
                // Two triangles share the diagonal from b to b + 2: quad 1 has b = 4 and gives 4,
                // 5, 6 and 4, 6, 7.
                new[] { b, b + 1, b + 2, b, b + 2, b + 3 }.CopyTo(triangles, i * 6);
            }
            mesh.Vertices = vertices;
            mesh.Triangles = triangles;
            Holder!.SharedMesh = mesh;
            Texture!.SetPixel(_frame % Texture.Width, 0, Color.red);
            Texture.Apply();
        }
    }

    [Fact]
    public void Live_device_objects_stay_flat_over_hundreds_of_frames()
    {
        using var window = new WindowFixture("Orbitkin handle test");
        var host = window.Host;
        var device = window.Device;
        host.AddSystem(new ParticleSimulationSystem());

        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0f, 0f, -30f);
        camera.AddComponent<Camera>();
        var preview = new SceneObject("Preview").AddComponent<Camera>();
        // The one render target made here, matched by the single framebuffer asserted at the end.
        preview.TargetTexture = new RenderTarget(64, 64);

        var rope = new SceneObject("Rope");
        var holder = rope.AddComponent<MeshHolder>();
        rope.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor);
        var texture = TextureGenerator.Solid(16, 16, Color.white);
        var churn = rope.AddComponent<Churn>();
        churn.Holder = holder;
        churn.Texture = texture;
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture, 4f);
        new SceneObject("Sparks").AddComponent<ParticleSystem>().RateOverTime = 200f;
        var label = new SceneObject("Label").AddComponent<TextMesh>();
        label.Text = "handles";

        // Warm up past the first sweeps, then compare at the same point of the sweep cycle.
        host.RunFrames(120);
        string before = device.Handles.ToString();
        host.RunFrames(300);
        string after = device.Handles.ToString();

        Assert.Equal(before, after);
        // Equal texts alone would also pass if nothing had been created, so this requires live
        // objects.
        Assert.True(device.Handles.VertexArrays > 0 && device.Handles.Framebuffers == 1, before);
    }
}
