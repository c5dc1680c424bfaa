using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Desktop;

/// <summary>
/// A small scene built in code that shows what the renderer draws until the content scenes arrive:
/// a lit planet (vertex colours, two sub-meshes) with an orbiting moon and the player's stand-in,
/// sprites sorted by layer and order, an orbit line, dust particles, a point light and the sun's
/// directional light over ambient, a background camera behind the main one, text in the scene and
/// in the GUI pass, and a preview camera's render target drawn in the GUI pass. Four unlit markers
/// of pure colour sit at fixed places so the window smoke test can tell a mirrored or misprojected
/// view from a right one.
/// </summary>
internal static class DemoScene
{
    // The main camera: 100 units in front of the play plane, 30° vertical field of view.
    public const float CameraDistance = 100f;
    public const float FieldOfView = 30f;

    // Markers (world centres on the play plane, 4 units square) and their colours.
    public static readonly Vector3 RightMarker = new(38f, 18f, 0f);
    public static readonly Vector3 LeftMarker = new(-38f, 18f, 0f);
    public static readonly Vector3 LowMarker = new(-38f, -18f, 0f);

    // The preview camera looks at its own corner of the world on layer 31, drawn into a 256 × 144 target.
    public static readonly Vector3 PreviewCameraPosition = new(200f, 0f, -50f);
    public static readonly Vector3 PreviewMarker = new(200f, 8f, 0f);
    public static readonly Color PreviewBackground = new(180f / 255f, 40f / 255f, 200f / 255f, 1f);
    public const int PreviewWidth = 256, PreviewHeight = 144;
    public const float PreviewFieldOfView = 40f;

    private const int PreviewLayer = 31;

    public static void Build()
    {
        Render.AmbientColor = new Color(0.16f, 0.15f, 0.24f, 1f);

        // ---- cameras ----
        var main = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        main.Transform.Position = new Vector3(0f, 0f, -CameraDistance);
        var mainCamera = main.AddComponent<Camera>();
        mainCamera.FieldOfView = FieldOfView;
        mainCamera.ClearMode = CameraClearMode.DepthOnly;
        mainCamera.CullingMask = ~((1 << Layers.Background) | (1 << PreviewLayer));

        var background = new SceneObject("BG Camera");
        background.Transform.Position = new Vector3(0f, 0f, -CameraDistance);
        var backgroundCamera = background.AddComponent<Camera>();
        backgroundCamera.FieldOfView = FieldOfView;
        backgroundCamera.Depth = -1f;
        backgroundCamera.CullingMask = 1 << Layers.Background;
        backgroundCamera.BackgroundColor = new Color(0.03f, 0.04f, 0.12f, 1f);

        var previewTarget = new RenderTarget(PreviewWidth, PreviewHeight, 24, "Preview");
        var preview = new SceneObject("Preview Camera");
        preview.Transform.Position = PreviewCameraPosition;
        var previewCamera = preview.AddComponent<Camera>();
        previewCamera.FieldOfView = PreviewFieldOfView;
        previewCamera.CullingMask = 1 << PreviewLayer;
        previewCamera.BackgroundColor = PreviewBackground;
        previewCamera.TargetTexture = previewTarget;

        // ---- background: a sky gradient and stars, seen only by the background camera ----
        // 4 × 64 pixels at 0.16 pixels per unit: 25 × 400 units, stretched to 750 wide behind everything.
        var sky = Sprite(TextureGenerator.LinearGradient(4, 64, new Color(0.02f, 0.03f, 0.1f), new Color(0.14f, 0.1f, 0.32f)), 0.16f);
        Place("Sky", sky, new Vector3(0f, 0f, 600f), Layers.Background, new Vector3(30f, 1f, 1f));
        var star = Sprite(TextureGenerator.Circle(16, Color.white, 0.5f, "Star"), 16f);
        var random = new Random(7);
        for (int i = 0; i < 90; i++)
        {
            var p = new Vector3((random.NextSingle() - 0.5f) * 320f, (random.NextSingle() - 0.5f) * 180f, 300f);
            var s = Place("Star", star, p, Layers.Background, Vector3.One * (0.6f + random.NextSingle()));
            s.Get<SpriteRenderer>()!.Color = new Color(0.8f, 0.85f, 1f, 0.5f + 0.5f * random.NextSingle());
        }

        // ---- lights ----
        var sun = new SceneObject("Sun Light");
        sun.Transform.Rotation = Quaternion.Euler(-25f, 35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Intensity = 0.75f;
        sunLight.Color = new Color(1f, 0.95f, 0.85f);
        var lamp = new SceneObject("Point Light");
        lamp.Transform.Position = new Vector3(-16f, 10f, -12f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Range = 40f;
        lampLight.Intensity = 1.2f;
        lampLight.Color = new Color(0.4f, 0.7f, 1f);

        // ---- the planet: lit, vertex colours, a fill and an edge band as two sub-meshes ----
        var planet = new SceneObject("Planet");
        planet.Transform.Position = new Vector3(0f, -10f, 0f);
        planet.AddComponent<MeshHolder>().SharedMesh = PlanetMesh(11f, 2f, 64);
        var edge = new Material(BuiltinShaders.Lit) { Name = "Planet edge", Cull = CullMode.Off };
        var fill = new Material(BuiltinShaders.Lit) { Name = "Planet fill", Cull = CullMode.Off };
        planet.AddComponent<MeshRenderer>().SharedMaterials = new[] { fill, edge };

        var moon = new SceneObject("Moon");
        moon.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateDisc(2.2f, 40);
        moon.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit) { Name = "Moon", Color = new Color(0.92f, 0.9f, 0.82f), Cull = CullMode.Off };
        var orbit = moon.AddComponent<Orbiter>();
        orbit.Centre = planet.Transform.Position;
        orbit.Radius = 21f;

        var ring = new SceneObject("Moon Orbit");
        ring.Transform.Position = planet.Transform.Position + new Vector3(0f, 0f, 1f);
        var line = ring.AddComponent<LineRenderer>();
        line.Loop = true;
        line.Width = 0.25f;
        line.StartColor = line.EndColor = new Color(0.6f, 0.75f, 1f, 0.35f);
        line.PositionCount = 96;
        for (int i = 0; i < 96; i++)
        {
            float a = i * MathF.Tau / 96f;
            line.SetPosition(i, new Vector3(MathF.Cos(a) * 21f, MathF.Sin(a) * 21f, 0f));
        }

        // ---- the player's stand-in and sprites sorted by layer and order ----
        var body = Sprite(TextureGenerator.Box(8, 16, 1, new Color(0.96f, 0.96f, 1f), new Color(0.45f, 0.5f, 0.7f), "Astronaut"), 4f);
        var player = Place("Player", body, new Vector3(0f, 3.2f, 0f), Layers.Player, Vector3.One);
        var playerSprite = player.Get<SpriteRenderer>()!;
        playerSprite.SortingLayerName = "Character";
        var visor = Place("Visor", Sprite(TextureGenerator.Solid(4, 2, new Color(0.2f, 0.7f, 1f), "Visor"), 4f), new Vector3(0.25f, 4.6f, 0f), Layers.Player, Vector3.One);
        visor.Get<SpriteRenderer>()!.SortingLayerName = "Character";
        visor.Get<SpriteRenderer>()!.SortingOrder = 1;
        var bush = Place("Bush", Sprite(TextureGenerator.Circle(32, new Color(0.3f, 0.75f, 0.35f), 0.15f, "Bush"), 8f), new Vector3(-1.6f, 1.8f, 0f), 0, Vector3.One);
        bush.Get<SpriteRenderer>()!.SortingLayerName = "Default";

        // ---- sparks rising from a vent on the planet's surface, slightly in front of it ----
        var vent = new SceneObject("Vent Sparks");
        vent.Transform.Position = new Vector3(4.4f, 2f, -0.5f);
        vent.Transform.Rotation = Quaternion.Euler(0f, 0f, -20f);
        var particles = vent.AddComponent<ParticleSystem>();
        particles.RateOverTime = 45f;
        particles.StartLifetime = new FloatRange(1f, 2f);
        particles.StartSpeed = new FloatRange(3f, 6f);
        particles.StartSize = new FloatRange(0.5f, 1.1f);
        particles.StartColor = new Color(1f, 0.8f, 0.35f, 1f);
        particles.ColorOverLifetime = new[] { Color.white, new Color(1f, 0.5f, 0.2f, 0.6f), new Color(1f, 0.3f, 0.1f, 0f) };
        particles.ShapeAngle = 18f;
        particles.ShapeRadius = 0.4f;
        particles.GravityModifier = 0.35f;
        particles.SimulationSpace = ParticleSimulationSpace.World;
        var sparks = particles.Get<ParticleSystemRenderer>()!;
        sparks.SharedMaterial = new Material(BuiltinShaders.UnlitTexture)
        {
            Name = "Sparks",
            MainTexture = RenderResources.Load<Texture2D>(RenderResources.ParticleImage),
            Blend = BlendMode.Additive,
        };
        sparks.SortingLayerName = "Character";

        // ---- text in the scene ----
        var title = new SceneObject("Planet Label");
        title.Transform.Position = new Vector3(0f, -23.5f, 0f);
        var label = title.AddComponent<TextMesh>();
        label.Text = "Kepler's Nursery";
        label.Size = 1.6f;
        label.Anchor = TextAnchor.MiddleCenter;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.85f, 0.9f, 1f, 0.9f);

        // ---- markers of pure colour for the smoke test ----
        var white = Sprite(TextureGenerator.Solid(4, 4, Color.white, "Marker"), 1f);
        Marker("Right Marker", white, RightMarker, Color.red, 0);
        Marker("Left Marker", white, LeftMarker, Color.blue, 0);
        Marker("Low Marker", white, LowMarker, Color.green, 0);
        Marker("Preview Marker", white, PreviewMarker, new Color(1f, 1f, 0f, 1f), PreviewLayer);

        // ---- the GUI: a titled box and the preview target ----
        new SceneObject("Demo HUD").AddComponent<DemoHud>().Preview = previewTarget;
    }

    /// <summary>A disc fill (sub-mesh 0) and a ring band around it (sub-mesh 1), with vertex colours.</summary>
    private static Mesh PlanetMesh(float radius, float band, int segments)
    {
        var vertices = new List<Vector3> { Vector3.Zero };
        var colors = new List<Color> { new(0.55f, 0.4f, 0.8f) };
        var normals = new List<Vector3> { Vector3.Back };
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            vertices.Add(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f));
            colors.Add(Color.Lerp(new Color(0.35f, 0.25f, 0.6f), new Color(0.5f, 0.3f, 0.55f), 0.5f + 0.5f * MathF.Sin(a * 3f)));
            normals.Add(Vector3.Back);
        }
        int outer = vertices.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            vertices.Add(dir * (radius - 0.2f));
            vertices.Add(dir * (radius + band));
            colors.Add(new Color(0.22f, 0.55f, 0.25f));
            colors.Add(new Color(0.45f, 0.9f, 0.4f));
            // The band's normals lean outward so the lights shade its rim.
            normals.Add(Vector3.Back);
            normals.Add((dir + Vector3.Back).Normalized);
        }
        var fill = new List<int>();
        var strip = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int cur = i + 1, next = (i + 1) % segments + 1;
            fill.AddRange(new[] { 0, next, cur });
            int a0 = outer + i * 2, a1 = a0 + 1, b0 = outer + (i + 1) % segments * 2, b1 = b0 + 1;
            strip.AddRange(new[] { a0, b1, a1, a0, b0, b1 });
        }
        var mesh = new Mesh("Planet");
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetNormals(normals);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(fill, 0);
        mesh.SetTriangles(strip, 1);
        return mesh;
    }

    private static Sprite Sprite(Texture2D texture, float pixelsPerUnit) => Engine.Rendering.Sprite.Create(texture, pixelsPerUnit);

    private static SceneObject Place(string name, Sprite sprite, Vector3 position, int layer, Vector3 scale)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<SpriteRenderer>().Sprite = sprite;
        return o;
    }

    private static void Marker(string name, Sprite sprite, Vector3 position, Color color, int layer)
    {
        var o = Place(name, sprite, position, layer, Vector3.One);
        var r = o.Get<SpriteRenderer>()!;
        r.Color = color;
        r.SortingLayerName = "UI";
    }

    /// <summary>Moves its object on a circle around a centre, counter-clockwise.</summary>
    private sealed class Orbiter : Behaviour
    {
        public Vector3 Centre;
        public float Radius = 20f;
        public float DegreesPerSecond = 20f;
        private float _angle = 35f;

        protected override void OnFrame()
        {
            _angle += DegreesPerSecond * Engine.Timing.Clock.Delta;
            float a = _angle * Mathf.Deg2Rad;
            Transform.Position = Centre + new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius, -0.5f);
        }
    }

    /// <summary>The demo's GUI: a titled box at the top-left and the preview camera's image at the bottom-right.</summary>
    private sealed class DemoHud : Behaviour
    {
        public RenderTarget? Preview;

        protected override void OnGui()
        {
            Gui.Box(new Rect(10f, 10f, 260f, 44f), "Orbitkin renderer demo", new GuiStyle
            {
                Background = RenderResources.Load<Sprite>(RenderResources.BoxImage)!.Texture,
                Border = new Vector4(2f, 2f, 2f, 2f),
                FontSize = 16f,
                Alignment = TextAnchor.MiddleCenter,
            });
            if (Preview == null) return;
            var screen = new Rect(Engine.Platform.Screen.Width - PreviewWidth - 10f, Engine.Platform.Screen.Height - PreviewHeight - 10f, PreviewWidth, PreviewHeight);
            Gui.DrawTexture(screen, Preview);
        }
    }
}
