using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>
/// Depth in a real window: the device leaves out depth tests and depth clears that cannot change a
/// pixel (nothing wrote depth since the last clear), so these check that every test and clear that
/// can still decides. A red opaque square writes depth in front; a green transparent square, tested
/// against depth, lies behind it. The green one shows only where the red one's depth was cleared
/// between them.
/// </summary>
public class DepthWindowTests
{
    private const int Size = 64;
    private const int FrontLayer = 1, BackLayer = 2;

    public enum Setup
    {
        /// <summary>One camera draws both: the red square hides the green one.</summary>
        OneCamera,
        /// <summary>A second camera clearing depth only draws the green square after the first drew the red one.</summary>
        SecondCameraClearsDepth,
        /// <summary>The first frame draws the red square; the next, without a clear, draws only the green one behind it.</summary>
        NextFrameWithoutClear,
        /// <summary>The second camera clears depth after a camera that wrote none, then draws both squares itself.</summary>
        ClearAfterNoDepth,
    }

    [Theory]
    [InlineData(Setup.OneCamera, false)]
    [InlineData(Setup.SecondCameraClearsDepth, true)]
    [InlineData(Setup.NextFrameWithoutClear, false)]
    [InlineData(Setup.ClearAfterNoDepth, false)]
    public void A_square_behind_shows_only_where_the_depth_in_front_was_cleared(Setup setup, bool greenShows)
    {
        using var window = new WindowFixture("Orbitkin depth test");
        var (first, target) = WindowFixture.CameraOnTarget(Size);
        var red = Square("Red", new Color(1f, 0f, 0f, 1f), z: 0f, opaque: true, FrontLayer);
        var green = Square("Green", new Color(0f, 1f, 0f, 1f), z: 5f, opaque: false, BackLayer);
        Camera? second = null;
        if (setup is Setup.SecondCameraClearsDepth or Setup.ClearAfterNoDepth)
        {
            var o = new SceneObject("Second camera");
            o.Transform.Position = new Vector3(0f, 0f, -10f);
            second = o.AddComponent<Camera>();
            second.Depth = 1f;
            second.ClearMode = CameraClearMode.DepthOnly;
            second.TargetTexture = target;
        }
        switch (setup)
        {
            case Setup.SecondCameraClearsDepth:
                first.CullingMask = 1 << FrontLayer;
                second!.CullingMask = 1 << BackLayer;
                break;
            case Setup.ClearAfterNoDepth:
                // The first camera sees only the transparent square, which writes no depth.
                first.CullingMask = 1 << BackLayer;
                second!.CullingMask = (1 << FrontLayer) | (1 << BackLayer);
                break;
            case Setup.NextFrameWithoutClear:
                green.SetActive(false);
                window.Host.RunFrames(2);
                first.ClearMode = CameraClearMode.Nothing;
                red.SetActive(false);
                green.SetActive(true);
                break;
        }

        window.Host.RunFrames(2);

        var centre = window.Device.ReadPixels(target, Size / 2, Size / 2, 1, 1)[0];
        Assert.Equal(greenShows ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255), centre with { a = 255 });

        first.TargetTexture = null;
        if (second != null) second.TargetTexture = null;
        EngineObject.DestroyNow(target);
    }

    private static SceneObject Square(string name, Color colour, float z, bool opaque, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0f, 0f, z);
        o.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.Quad;
        var shader = opaque ? BuiltinShaders.UnlitVertexColorSolid : BuiltinShaders.UnlitVertexColor;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Name = name, Color = colour, Cull = CullMode.Off };
        return o;
    }
}
