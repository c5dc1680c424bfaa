using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Content.Art;
using Orbitkin.Content.Worlds;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Editor;

/// <summary>
/// The level editor's content: the "Editor" scene, loaded over the bootstrap scene like a level, its
/// two editing modes, and the "Placeable" folder of templates a level is made of. Each template
/// root carries metadata with a fileId unique in the folder, and a mesh holder beside its renderer
/// (a quad for a sprite) so that a tap picks it.
/// </summary>
public static class EditorContent
{
    public const string SceneName = "Editor";

    public const string ObjectModePath = "Editor/ObjectMode";
    public const string WorldModePath = "Editor/TerrainPointMode";
    public const string PointDummyPath = "Editor/PolygonPointDummy";
    public const string AddPointDummyPath = "Editor/PolygonAddPointDummy";

    public const string BubblePath = "Placeable/Bubble";
    public const string TeleportPipePath = "Placeable/TeleportPipe";
    public const string RockPath = "Placeable/Rock";
    public const string PlanetPath = "Placeable/Planet";

    public const string BubbleId = "placeable-bubble";
    public const string TeleportPipeId = "placeable-teleport-pipe";
    public const string RockId = "placeable-rock";
    public const string PlanetId = "placeable-planet";

    /// <summary>Radius of the placeable planet's disc of terrain, world units.</summary>
    public const float PlanetRadius = 5f;

    /// <summary>Distance of the editor camera from the play plane and its field of view (degrees).</summary>
    public const float CameraDistance = 100f;
    public const float FieldOfView = 30f;

    /// <summary>The build index of the editor scene: the next free one when it was registered.</summary>
    public static int SceneIndex { get; private set; } = -1;

    public static void Register()
    {
        SceneIndex = BuildList.Count;
        BuildList.Register(SceneIndex, SceneName, Build);
        EditorResources.Register();
        EditorDialogContent.Register();
        InspectorContent.Register();
        Resources.Register(ObjectModePath, () => new ed_ObjectEditor { global = true });
        Resources.RegisterTemplate(PointDummyPath, BuildPointDummy);
        Resources.RegisterTemplate(AddPointDummyPath, BuildAddPointDummy);
        Resources.Register(WorldModePath, () => new ed_SubObjectWorldEditor
        {
            polygonPointDummy = Resources.Load<SceneObject>(PointDummyPath),
            polygonAddPointDummy = Resources.Load<SceneObject>(AddPointDummyPath),
        });
        Resources.RegisterTemplate(BubblePath, BuildBubble);
        Resources.RegisterTemplate(TeleportPipePath, BuildTeleportPipe);
        Resources.RegisterTemplate(RockPath, BuildRock);
        Resources.RegisterTemplate(PlanetPath, BuildPlanet);
    }

    private static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName);
        var controller = root.AddComponent<SceneController>();
        controller.scene = SceneName;
        controller.landerAllowed = false;

        var managers = Child(root, "EditorManager");
        managers.AddComponent<ed_EditorManager>().sceneEditors = new ed_SceneEditor[]
        {
            Resources.Load<ed_ObjectEditor>(ObjectModePath)!,
            Resources.Load<ed_SubObjectWorldEditor>(WorldModePath)!,
        };
        managers.AddComponent<ed_InputManager>();
        managers.AddComponent<ed_Selection>();
        var handle = Child(root, "SelectionHandle").AddComponent<ed_SelectionHandle>();
        handle.ConeMesh = Resources.Load<Mesh>(ed_BuiltinResource.REQUIRED_PATH + ed_BuiltinResource.mesh_Cone);
        handle.CubeMesh = EditorResources.CubeCap();

        new SceneObject(ed_Scene.RootName).AddComponent<ed_Scene>();
        // They hear the scene graph and the selection from their creation on, so they come after both.
        managers.AddComponent<ed_GizmoManager>();
        managers.AddComponent<ed_SubObjectManager>();
        EditorWindowsContent.Build(root);

        var cameraObject = new SceneObject("Editor Camera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -CameraDistance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.BackgroundColor = Palette.Night;
        // The bootstrap's backdrop (its star tiles) stays out of the editing view.
        camera.CullingMask = ~(1 << Layers.Background);

        // Lit objects take the bootstrap's light, as in the game.
        var session = root.AddComponent<ed_EditorSession>();
        session.startLevel = SampleLevel.Text;
    }

    /// <summary>The marker of a terrain point: picked by its unit box, selectable, shown by its icon.</summary>
    public static SceneObject BuildPointDummy() => PointMarker("PolygonPointDummy", EditorResources.PointIcon, 0.8f, selectable: true);

    /// <summary>The "+" marker on an edge: a tap inserts a point; never selected itself.</summary>
    public static SceneObject BuildAddPointDummy() => PointMarker("PolygonAddPointDummy", EditorResources.PlusIcon, 0.55f, selectable: false);

    /// <summary>A marker of <paramref name="size"/> units showing <paramref name="icon"/>, picked by tap and drag box only when <paramref name="selectable"/>.</summary>
    private static SceneObject PointMarker(string name, Func<Material> icon, float size, bool selectable)
    {
        var o = new SceneObject(name);
        var dummy = o.AddComponent<ed_SubObjectDummy>();
        dummy.icon = icon();
        dummy.scale = new Vector3(size, size, size);
        dummy.canSelect = selectable;
        dummy.canDragSelect = selectable;
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    private static void Meta(SceneObject o, string fileId) => o.AddComponent<ed_MetaDataComponent>().metadata.SetFileId(fileId);

    /// <summary>A sprite on the object with a quad of its size in a mesh holder, so a tap picks it.</summary>
    private static void PickableSprite(SceneObject o, Texture2D texture, float pixelsPerUnit)
    {
        var sprite = Sprite.Create(texture, pixelsPerUnit);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateQuad(texture.Width / pixelsPerUnit, texture.Height / pixelsPerUnit);
    }

    private static SceneObject BuildBubble()
    {
        var o = new SceneObject("Bubble") { Layer = Layers.Pickups };
        Meta(o, BubbleId);
        var texture = TextureGenerator.Fill(48, 48, "Bubble", (u, v) =>
        {
            float dx = u - 0.5f, dy = v - 0.5f, d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 0.48f) return new Color(0f, 0f, 0f, 0f);
            if (d > 0.42f) return Palette.Foam;
            // A crescent of light on the upper left.
            float cx = u - 0.38f, cy = v - 0.64f;
            if (cx * cx + cy * cy < 0.012f) return Palette.Bone;
            return new Color(Palette.Sea.r, Palette.Sea.g, Palette.Sea.b, 0.45f);
        });
        PickableSprite(o, texture, 48f);
        o.AddComponent<BubblePickup>();
        return o;
    }

    private static SceneObject BuildTeleportPipe()
    {
        var o = new SceneObject("TeleportPipe");
        Meta(o, TeleportPipeId);
        var texture = TextureGenerator.Fill(48, 72, "TeleportPipe", (u, v) =>
        {
            bool rim = v > 0.82f;
            if (!rim && (u < 0.12f || u > 0.88f)) return new Color(0f, 0f, 0f, 0f);
            bool edge = u < 0.18f || u > 0.82f || v < 0.04f || (rim && (v > 0.96f || v < 0.86f));
            return edge ? Palette.Moss : Palette.Grass;
        });
        PickableSprite(o, texture, 48f);
        o.AddComponent<TeleportPipe>();
        return o;
    }

    /// <summary>The planet template, active, with a disc of terrain; its terrain mesh is what a tap picks.</summary>
    private static SceneObject BuildPlanet()
    {
        var planet = Planets.BuildTemplate();
        Meta(planet, PlanetId);
        planet.Get<PolygonWorld>()!.polygonDatas = new List<PolygonData> { Planets.Polygon(Planets.Disc(Vector2.Zero, PlanetRadius, 48)) };
        planet.SetActive(true);
        return planet;
    }

    private static SceneObject BuildRock()
    {
        var o = new SceneObject("Rock") { Tag = Tags.Ground, Layer = Layers.Ground };
        Meta(o, RockId);
        o.AddComponent<MeshHolder>().SharedMesh = Primitives.CreateDisc(1f, 9);
        var material = new Material(BuiltinShaders.UnlitVertexColor) { Name = "Rock", Color = Palette.Rock, Cull = CullMode.Off };
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
