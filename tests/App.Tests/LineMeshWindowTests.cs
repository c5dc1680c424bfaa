using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Visuals;

namespace Orbitkin.App.Tests;

/// <summary>The game's generated lines and trails in a real window.</summary>
public class LineMeshWindowTests
{
    /// <summary>Rebuilds a rope and a ring every frame and moves a trail's object, as the rope, the satellite and a comet do.</summary>
    private sealed class Rebuild : Behaviour
    {
        public LineMeshRenderer? Line;
        private readonly Vector2[] _rope = new Vector2[64];
        private readonly Vector3[] _ring = new Vector3[64];

        protected override void OnFrame()
        {
            float t = Clock.FrameCount * 0.05f;
            for (int i = 0; i < _rope.Length; i++) _rope[i] = new Vector2(MathF.Sin(t + i * 0.2f), -0.1f * i);
            for (int i = 0; i < _ring.Length; i++) _ring[i] = new Vector3(MathF.Cos(i * 0.1f), MathF.Sin(i * 0.1f), 0f) * (1f + t % 3f);
            Line!.ClearLine();
            Line.AddLine(_rope);
            Line.AddLine(new Vector3(_rope[^1].x, _rope[^1].y, 0f), Vector3.Zero);
            Line.AddPolyLine(_ring);
            Transform.Position = new Vector3(MathF.Cos(t) * 3f, MathF.Sin(t) * 2f, 0f);
        }
    }

    [Fact]
    public void Line_quads_face_the_camera_and_per_frame_rebuilds_keep_the_device_objects_flat()
    {
        using var window = new WindowFixture("Orbitkin line mesh test");
        var host = window.Host;
        var device = window.Device;

        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var view = camera.AddComponent<Camera>();
        view.BackgroundColor = Color.black;
        var target = new RenderTarget(64, 64);
        view.TargetTexture = target;

        // Back faces culled: the strip shows only if its triangles wind clockwise seen from the camera.
        var line = new SceneObject("Line").AddComponent<LineMeshRenderer>();
        line.lineSize = 4f;
        line.color = Color.red;
        line.SetMaterial(new Material(BuiltinShaders.UnlitVertexColor) { Cull = CullMode.Back });
        line.AddLine(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f));
        host.RunFrames(2);
        Assert.Equal(new Color32(255, 0, 0, 255), device.ReadPixels(target, 32, 32, 1, 1)[0]);
        line.ClearLine();
        line.AddLine(new[] { new Vector2(-3f, 1f), new Vector2(0f, -1f), new Vector2(3f, 1f) });
        host.RunFrames(2);
        Assert.Equal(new Color32(255, 0, 0, 255), device.ReadPixels(target, 32, 32, 1, 1)[0]);
        view.TargetTexture = null;
        EngineObject.DestroyNow(target);

        var mover = new SceneObject("Comet");
        mover.SetActive(false);
        var rebuilt = mover.AddComponent<LineMeshRenderer>();
        rebuilt.shader = BuiltinShaders.UnlitVertexColor;
        mover.AddComponent<Rebuild>().Line = rebuilt;
        var trail = mover.AddComponent<TrailMeshRenderer>();
        trail.material = new Material(BuiltinShaders.UnlitVertexColor) { Cull = CullMode.Off };
        mover.SetActive(true);

        // Warm up past the first sweeps, then compare at the same point of the sweep cycle.
        host.RunFrames(200);
        string before = device.Handles.ToString();
        host.RunFrames(10_000);
        Assert.Equal(before, device.Handles.ToString());
        Assert.True(trail.pointCnt >= 2);
    }
}
