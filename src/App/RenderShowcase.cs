using Orbitkin.Content;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Desktop;

/// <summary>
/// Gives the content scenes a look until their own art arrives, and shows what the renderer draws.
/// When the bootstrap scene loads, its "Main Camera" gets a camera; when the home system loads, its
/// "Player" gets a sprite, and the level gets a point light (the sky, the stars, the directional
/// light and the ambient are the bootstrap scene's), sprites sorted by layer and order, a GUI box and
/// a preview camera whose render target is drawn in the GUI pass (the planets bring their own look). Four unlit markers of pure
/// colour sit at fixed places so the window smoke test can tell a mirrored or misprojected view from
/// a right one.
/// </summary>
internal static class RenderShowcase
{
    // The follow camera's default distance and field of view, which the markers and the backdrop are laid out for.
    public const float CameraDistance = 100f;
    public const float FieldOfView = 15f;

    // Marker centres on the play plane (1.6 units square) and their colours.
    public static readonly Vector3 RightMarker = new(20f, 10f, 0f);
    public static readonly Vector3 LeftMarker = new(-20f, 10f, 0f);
    public static readonly Vector3 LowMarker = new(-20f, -10f, 0f);
    private const float MarkerSize = 1.6f;

    // The preview camera looks at its own corner of the world on layer 31, drawn into a 256 × 144 target.
    public static readonly Vector3 PreviewCameraPosition = new(200f, 0f, -50f);
    public static readonly Vector3 PreviewMarker = new(200f, 8f, 0f);
    public static readonly Color PreviewBackground = new(180f / 255f, 40f / 255f, 200f / 255f, 1f);
    public const int PreviewWidth = 256, PreviewHeight = 144;
    public const float PreviewFieldOfView = 40f;
    private const int PreviewLayer = 31;

    /// <summary>Dresses the content scenes as they load.</summary>
    public static void Install() => Scenes.Loaded += OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        // What is made here belongs to the scene that loaded, so it goes when that scene unloads.
        var previous = Scenes.Active;
        Scenes.SetActive(scene);
        try
        {
            if (scene.Name == ContentRegistry.PreloadName) DressPreload(scene);
            else if (scene.Name == ContentRegistry.FirstLevelName) DressHomeSystem(scene);
        }
        finally
        {
            Scenes.SetActive(previous);
        }
    }

    private static SceneObject? Find(Scene scene, string name)
    {
        foreach (var root in scene.GetRootObjects())
            foreach (var t in root.FindAllInChildren<Transform>(includeInactive: true))
                if (t.Name == name) return t.SceneObject;
        return null;
    }

    private static void DressPreload(Scene scene)
    {
        var main = Find(scene, "Main Camera");
        if (main == null) return;
        // The follow camera places the main camera and sets its field of view.
        var camera = main.Get<Camera>();
        if (camera == null) camera = main.AddComponent<Camera>();
        // The background camera clears the screen; the main camera draws over it.
        camera.ClearMode = CameraClearMode.DepthOnly;
        camera.CullingMask = ~((1 << Layers.Background) | (1 << PreviewLayer));
    }

    private static void DressHomeSystem(Scene scene)
    {
        BuildLights();
        BuildMarkers();
        var preview = BuildPreview();
        new SceneObject("Showcase HUD").AddComponent<ShowcaseHud>().Preview = preview;
    }

    private static void BuildLights()
    {
        var lamp = new SceneObject("Point Light");
        lamp.Transform.Position = new Vector3(-6f, 4f, -5f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Range = 16f;
        lampLight.Intensity = 1.2f;
        lampLight.Color = new Color(0.4f, 0.7f, 1f);
    }

    private static void BuildMarkers()
    {
        var white = Sprite(TextureGenerator.Solid(4, 4, Color.white, "Marker"), 4f / MarkerSize);
        // The screen markers ride with the main camera, on the play plane's depth in front of it, so
        // they keep their screen places wherever the game moves the camera.
        var main = Camera.Main;
        foreach (var (name, at, color) in new[] { ("Right Marker", RightMarker, Color.red), ("Left Marker", LeftMarker, Color.blue), ("Low Marker", LowMarker, Color.green) })
        {
            var marker = Marker(name, white, at, color, 0);
            if (main == null) continue;
            marker.Transform.SetParent(main.Transform, false);
            marker.Transform.LocalPosition = new Vector3(at.x, at.y, CameraDistance);
        }
        Marker("Preview Marker", white, PreviewMarker, new Color(1f, 1f, 0f, 1f), PreviewLayer).Transform.LocalScale = Vector3.One * 3f;
    }

    private static RenderTarget BuildPreview()
    {
        var target = new RenderTarget(PreviewWidth, PreviewHeight, 24, "Preview");
        var preview = new SceneObject("Preview Camera");
        preview.Transform.Position = PreviewCameraPosition;
        var camera = preview.AddComponent<Camera>();
        camera.FieldOfView = PreviewFieldOfView;
        camera.CullingMask = 1 << PreviewLayer;
        camera.BackgroundColor = PreviewBackground;
        camera.TargetTexture = target;
        return target;
    }

    private static Sprite Sprite(Texture2D texture, float pixelsPerUnit) => Engine.Rendering.Sprite.Create(texture, pixelsPerUnit);

    private static SceneObject Place(string name, Sprite sprite, Vector3 position, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SpriteRenderer>().Sprite = sprite;
        return o;
    }

    private static SceneObject Marker(string name, Sprite sprite, Vector3 position, Color color, int layer)
    {
        var o = Place(name, sprite, position, layer);
        var r = o.Get<SpriteRenderer>()!;
        r.Color = color;
        r.SortingLayerName = "UI";
        return o;
    }

    /// <summary>The showcase's GUI: a titled box at the top-left and the preview camera's image at the bottom-right.</summary>
    private sealed class ShowcaseHud : Behaviour
    {
        public RenderTarget? Preview;

        protected override void OnGui()
        {
            Gui.Box(new Rect(10f, 10f, 260f, 44f), "Orbitkin renderer", new GuiStyle
            {
                Background = RenderResources.Load<Sprite>(RenderResources.BoxImage)!.Texture,
                Border = new Vector4(2f, 2f, 2f, 2f),
                FontSize = 16f,
                Alignment = TextAnchor.MiddleCenter,
            });
            if (Preview == null) return;
            var rect = new Rect(Engine.Platform.Screen.Width - PreviewWidth - 10f, Engine.Platform.Screen.Height - PreviewHeight - 10f, PreviewWidth, PreviewHeight);
            Gui.DrawTexture(rect, Preview);
        }
    }
}
