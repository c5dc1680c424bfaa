using Orbitkin.Content.Art;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The developer scene "DevTests" (--scene DevTests, gizmos with --debug-draw): the packer's two
/// samples, the boolean-operation gizmos on two pairs of rings (overlapping, and one inside the
/// other), a reference grid, and the background test sprite, above a small planet the player
/// stands on.
/// </summary>
public static class DevTestsScene
{
    public const string SceneName = "DevTests";

    /// <summary>The text resource the embedding sample packs into its texture.</summary>
    public const string EmbedTextPath = "DevTests/EmbedText";

    public const string EmbedText = "Orbitkin keeps a note in the low bits of this picture.";

    public static void Register(int buildIndex)
    {
        Resources.Register(EmbedTextPath, () => new TextAsset(EmbedTextPath, EmbedText));
        BuildList.Register(buildIndex, SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName);
        var ground = Planets.Create("Ground", root.Transform, new Vector3(0f, -16f, 0f), Planets.Polygon(Planets.Disc(Vector2.Zero, 4f, 40)));
        var spawn = Child(root, "PlayerSpawn", new Vector3(0f, -11.6f, 0f));
        var controller = root.AddComponent<SceneController>();
        controller.scene = SceneName;
        controller.landerAllowed = false;
        controller.playerSpawnPoints = new[] { spawn.Transform };

        // The packer's samples log their lines when the level starts; the packed picture is shown.
        var texture = Picture();
        var embed = Child(root, "EmbedExample", new Vector3(-15f, -4f, 0f));
        var sample = embed.AddComponent<EmbedExample>();
        sample.embedTexture = texture;
        sample.embedText = Resources.Load<TextAsset>(EmbedTextPath);
        embed.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture, 16f);
        Child(root, "EncoderExample", Vector3.Zero).AddComponent<EncoderExample>();

        var grid = Child(root, "~~ GIZMO GRID ~~", new Vector3(0f, -8f, 0f)).AddComponent<DrawGizmoGrid>();
        grid.topDownGrid = false;
        grid.gridScale = 0.5f;

        var overlapping = Child(root, "RingsUnion", Vector3.Zero).AddComponent<DebugTestEditMode>();
        overlapping.points = Square(-6f, -11f, 4f);
        overlapping.points2 = Square(-4f, -9f, 4f);
        overlapping.booleanOperation = PolygonData.BooleanOperation.Union;
        var nested = Child(root, "RingsXor", Vector3.Zero).AddComponent<DebugTestEditMode>();
        nested.points = Square(3f, -11f, 6f);
        nested.points2 = Square(5f, -9f, 2f);
        nested.booleanOperation = PolygonData.BooleanOperation.Xor;

        var probe = Child(root, "DebugTestSprite", Vector3.Zero);
        probe.Layer = Layers.Background;
        probe.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Picture(), 64f);
        probe.AddComponent<DebugTest>().position = new Vector3(10f, -4f, 0f);

        LevelEffects.DevEffects(root, ground, 4f);
    }

    private static Vector2[] Square(float x, float y, float size) =>
        new[] { new Vector2(x, y), new Vector2(x + size, y), new Vector2(x + size, y + size), new Vector2(x, y + size) };

    /// <summary>A 64 × 64 picture: Dusk and Lilac diagonal bands with a Gold border.</summary>
    private static Texture2D Picture()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "DevTestsPicture");
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool border = x < 3 || y < 3 || x >= size - 3 || y >= size - 3;
            pixels[y * size + x] = border ? Palette.Gold : ((x + y) / 8) % 2 == 0 ? Palette.Dusk : Palette.Lilac;
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        return o;
    }
}
