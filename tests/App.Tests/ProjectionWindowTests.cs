using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>
/// Markers of pure colour seen through a perspective camera and through a preview camera whose render
/// target is drawn at the bottom-right in the GUI pass. A mirrored x, a flipped y, a wrong projection or
/// an upside-down render target moves a colour.
/// </summary>
public class ProjectionWindowTests
{
    private const int Width = 640, Height = 360;
    private const int PreviewWidth = 256, PreviewHeight = 144;
    private const int PreviewLayer = 31;
    private static readonly Color PreviewBackground = new(180f / 255f, 40f / 255f, 200f / 255f, 1f);

    private sealed class PreviewGui : Behaviour
    {
        public RenderTarget? Preview;

        protected override void OnGui()
        {
            if (Preview == null) return;
            Gui.DrawTexture(new Rect(Width - PreviewWidth - 10f, Height - PreviewHeight - 10f, PreviewWidth, PreviewHeight), Preview);
        }
    }

    [Fact]
    public void Markers_land_where_the_main_and_preview_cameras_project_them()
    {
        using var window = new WindowFixture("Orbitkin projection test", Width, Height);
        var white = Sprite.Create(TextureGenerator.Solid(4, 4, Color.white, "Marker"), 4f / 1.6f);

        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(0f, 0f, -100f);
        var mainCamera = main.AddComponent<Camera>();
        mainCamera.FieldOfView = 15f;
        mainCamera.BackgroundColor = Color.black;
        mainCamera.CullingMask = ~(1 << PreviewLayer);

        Marker(white, new Vector3(20f, 10f, 0f), Color.red, 0);
        Marker(white, new Vector3(-20f, 10f, 0f), Color.blue, 0);
        Marker(white, new Vector3(-20f, -10f, 0f), Color.green, 0);
        Marker(white, new Vector3(200f, 8f, 0f), new Color(1f, 1f, 0f, 1f), PreviewLayer).Transform.LocalScale = Vector3.One * 3f;

        var target = new RenderTarget(PreviewWidth, PreviewHeight, 24, "Preview");
        var preview = new SceneObject("Preview Camera");
        preview.Transform.Position = new Vector3(200f, 0f, -50f);
        var previewCamera = preview.AddComponent<Camera>();
        previewCamera.FieldOfView = 40f;
        previewCamera.CullingMask = 1 << PreviewLayer;
        previewCamera.BackgroundColor = PreviewBackground;
        previewCamera.TargetTexture = target;
        new SceneObject("Preview GUI").AddComponent<PreviewGui>().Preview = target;

        string shot = Path.Combine(Directory.CreateTempSubdirectory("orbitkin-projection").FullName, "shot.png");
        window.Host.RunFrames(2);
        window.Window.RequestScreenshot(shot);
        window.Host.RunFrames(1);
        window.Window.WaitForScreenshot();

        var (w, h, pixels) = PngProbe.Read(shot);
        Assert.Equal((Width, Height), (w, h));
        int At((float X, float Y) p) => pixels[(int)p.Y * w + (int)p.X];

        // Top-left pixel of a world point seen by a camera at (cx, cy, -distance) looking along +z.
        (float X, float Y) Project(float x, float y, float cx, float cy, float distance, float fov, float left, float top, float width, float height)
        {
            float halfHeight = distance * MathF.Tan(fov * MathF.PI / 360f);
            float halfWidth = halfHeight * width / height;
            return (left + (0.5f + (x - cx) / halfWidth * 0.5f) * width, top + (0.5f - (y - cy) / halfHeight * 0.5f) * height);
        }
        (float X, float Y) Main(float x, float y) => Project(x, y, 0f, 0f, 100f, 15f, 0f, 0f, w, h);
        (float X, float Y) Preview(float x, float y) => Project(x, y, 200f, 0f, 50f, 40f, w - 266f, h - 154f, 256f, 144f);

        Assert.Equal(0xFF0000, At(Main(20f, 10f)));   // red, top right
        Assert.Equal(0x0000FF, At(Main(-20f, 10f)));  // blue, top left
        Assert.Equal(0x00FF00, At(Main(-20f, -10f))); // green, bottom left
        Assert.Equal(0xFFFF00, At(Preview(200f, 8f))); // yellow, upper half of the preview
        Assert.Equal(0xB428C8, At(Preview(200f, -8f))); // the preview's clear colour where an upside-down image would put the yellow
    }

    private static SceneObject Marker(Sprite sprite, Vector3 position, Color color, int layer)
    {
        var o = new SceneObject("Marker") { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        return o;
    }
}
