using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Tests.Rendering;

/// <summary>A fresh host with the renderer on a recording device, the default 1280 × 720 screen and helpers to build scenes.</summary>
internal sealed class RenderFixture
{
    public RenderFixture(int width = 1280, int height = 720)
    {
        Host = EngineHost.Create();
        Host.RethrowExceptions = true;
        Screen.Width = width;
        Screen.Height = height;
        Device = new RecordingRenderDevice();
        Host.AddSystem(new RenderSystem(Device));
        Host.AddSystem(new ParticleSimulationSystem());
    }

    public EngineHost Host { get; }

    public RecordingRenderDevice Device { get; }

    /// <summary>A camera object at z = −distance looking along +z.</summary>
    public Camera Camera(string name = "Main Camera", float distance = 100f, float fov = 60f, bool main = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 0f, -distance);
        if (main) o.Tag = Tags.MainCamera;
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>A sprite of a 2 × 2 white texture (one world unit per pixel pair) at a position.</summary>
    public SpriteRenderer Sprite(string name, Vector3 position, string layer = "Default", int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Orbitkin.Engine.Rendering.Sprite.Create(TextureGenerator.Solid(2, 2, Color.white), 2f);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>A mesh renderer of a quad with the given materials.</summary>
    public MeshRenderer MeshObject(string name, Vector3 position, params Material[] materials)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    public void Frame(int n = 1) => Host.RunFrames(n);
}

internal static class RenderAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        float d = (expected - actual).Magnitude;
        Assert.True(d <= tolerance, $"expected {expected:F4}, got {actual:F4} (off by {d})");
    }
}
