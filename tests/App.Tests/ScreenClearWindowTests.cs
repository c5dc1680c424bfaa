using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>
/// The window's colour clear is left out when the frame's first drawing on it is an opaque quad
/// over the whole view (the sky). Each case first shows two frames of a red quad over everything,
/// then a quad of the case; the screenshot's corner and centre show whether the clear was made
/// wherever the quad does not write every pixel.
/// </summary>
public class ScreenClearWindowTests
{
    private const int Width = 320, Height = 240;
    private static readonly Color32 ClearColour = new(0x14, 0x28, 0xC8, 255);

    public enum Look { Opaque, HalfTransparent, Discarding }

    private const int Green = 0x00FF00, ClearRgb = 0x1428C8, HalfGreenOverClear = 0x0A9364;

    [Theory]
    [InlineData(Look.Opaque, 40f, Green, Green)] // covers the view: no colour clear needed
    [InlineData(Look.Opaque, 4f, ClearRgb, Green)] // the centre only: the corners show the clear
    [InlineData(Look.HalfTransparent, 40f, HalfGreenOverClear, HalfGreenOverClear)] // blended over the clear colour
    [InlineData(Look.Discarding, 40f, ClearRgb, ClearRgb)] // its program drops every fragment
    public void The_clear_shows_wherever_the_first_quad_does_not_write_every_pixel(Look look, float size, int cornerRgb, int centreRgb)
    {
        using var window = new WindowFixture("Orbitkin screen clear test", Width, Height);
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var view = camera.AddComponent<Camera>();
        view.BackgroundColor = ClearColour;
        var red = Quad("Red", Opaque(new Color(1f, 0f, 0f, 1f)), 40f);
        window.Host.RunFrames(2);
        red.SetActive(false);
        var green = new Color(0f, 1f, 0f, look == Look.HalfTransparent ? 0.5f : 1f);
        var material = look switch
        {
            Look.Opaque => Opaque(green),
            Look.HalfTransparent => new Material(BuiltinShaders.UnlitVertexColor) { Name = "Half green", Color = green, Cull = CullMode.Off },
            _ => new Material(BuiltinShaders.UnlitTexture) { Name = "Clear picture", MainTexture = Clear(), Cull = CullMode.Off, Blend = BlendMode.Opaque },
        };
        Quad("Case", material, size);
        window.Host.RunFrames(1);
        string shot = Path.Combine(Path.GetTempPath(), $"orbitkin-screen-clear-{Environment.ProcessId}-{look}-{size}.png");
        window.Window.RequestScreenshot(shot);
        window.Host.RunFrames(1);
        window.Window.WaitForScreenshot();
        try
        {
            var (w, h, pixels) = PngProbe.Read(shot);
            int corner = pixels[2 * w + 2], centre = pixels[h / 2 * w + w / 2];
            Assert.True(Near(corner, cornerRgb), $"corner {corner:X6}, expected {cornerRgb:X6}");
            Assert.True(Near(centre, centreRgb), $"centre {centre:X6}, expected {centreRgb:X6}");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static Texture2D Clear()
    {
        var t = new Texture2D(4, 4, "Clear") { FilterMode = FilterMode.Point };
        t.SetPixels32(new Color32[16]);
        t.Apply();
        return t;
    }

    private static Material Opaque(Color colour) =>
        new(BuiltinShaders.UnlitVertexColorSolid) { Name = "Opaque", Color = colour, Cull = CullMode.Off };

    private static SceneObject Quad(string name, Material material, float size)
    {
        var o = new SceneObject(name);
        o.Transform.LocalScale = new Vector3(size, size, 1f);
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.Quad;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    private static bool Near(int a, int b)
    {
        for (int shift = 0; shift < 24; shift += 8)
            if (Math.Abs((a >> shift & 255) - (b >> shift & 255)) > 3) return false;
        return true;
    }
}
