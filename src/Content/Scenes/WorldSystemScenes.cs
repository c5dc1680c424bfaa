using Orbitkin.Content.Art;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The world systems beyond the home system, each a level of its own around its own origin: for now
/// a ground slab with the player's and the lander's spawn points. Their build indices follow the
/// first two levels and never change.
/// </summary>
public static class WorldSystemScenes
{
    public const string Reef = "Reef", Caverns = "Caverns", Forge = "Forge", Spires = "Spires";

    /// <summary>Each system's level and build index.</summary>
    public static readonly (string Name, int Index, Color Ground)[] All =
    {
        (Reef, 3, Palette.Sand),
        (Caverns, 4, Palette.Basalt),
        (Forge, 5, Palette.Ember),
        (Spires, 6, Palette.Lilac),
    };

    /// <summary>Width and height of the ground slab, world units.</summary>
    public static readonly Vector2 SlabSize = new(16f, 2f);

    public static void Register()
    {
        foreach (var (name, index, ground) in All)
            BuildList.Register(index, name, _ => Build(name, ground));
    }

    private static void Build(string name, Color ground)
    {
        var root = new SceneObject(name);

        var slab = new SceneObject("Ground") { Tag = Tags.Ground, Layer = Layers.Ground };
        slab.Transform.SetParent(root.Transform, worldPositionStays: false);
        slab.Transform.LocalPosition = new Vector3(0f, -SlabSize.y * 0.5f, 0f);
        slab.AddComponent<BoxCollider>().Size = SlabSize;
        var look = new SceneObject("Look") { Layer = Layers.Ground };
        look.Transform.SetParent(slab.Transform, worldPositionStays: false);
        look.Transform.LocalScale = new Vector3(SlabSize.x, SlabSize.y, 1f);
        look.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(TextureGenerator.Solid(4, 4, ground, name + "_ground"), new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 4f, default, name + "_ground");

        var spawn = new SceneObject("PlayerSpawn");
        spawn.Transform.SetParent(root.Transform, worldPositionStays: false);
        spawn.Transform.LocalPosition = new Vector3(-2f, 0.5f, 0f);

        var landerSpawn = new SceneObject("LanderSpawn");
        landerSpawn.Transform.SetParent(root.Transform, worldPositionStays: false);
        landerSpawn.Transform.LocalPosition = new Vector3(3f, 0f, 0f);

        Scenery.DressWorldSystem(root, new Vector3(-15f, 7f, 0f));
        // The last system ends the journey: its end point takes the player home.
        if (name == Spires) Workshop.PipeObjects.EndPoint(root.Transform, new Vector3(6f, 0.7f, 0f), ContentRegistry.FirstLevelName);

        var controller = root.AddComponent<SceneController>();
        controller.scene = name;
        controller.playerSpawnPoints = new[] { spawn.Transform };
        controller.landerSpawnPoints = new[] { landerSpawn.Transform };
        if (name == Caverns) DressCaverns(root, spawn.Transform, controller);
    }

    /// <summary>The cavern system's life: a tree, flowers and grass on its slab, and the opening cinematic at its start.</summary>
    private static void DressCaverns(SceneObject root, Transform start, SceneController controller)
    {
        Plants.Tree(root.Transform, new Vector3(-6f, 0f, 0.2f));
        Plants.Flower(root.Transform, new Vector3(-4f, 0f, 0.1f), Palette.Rose);
        Plants.Flower(root.Transform, new Vector3(5.5f, 0f, 0.1f), Palette.Gold);
        Plants.Foliage(root.Transform, new Vector3(0.5f, 0f, 0.05f), 2f, 0.8f);
        Plants.Foliage(root.Transform, new Vector3(6.5f, 0f, 0.05f), 1.6f, 0.7f);
        controller.savedObjects = new[] { OpeningCinematic.Build(root, new Vector3(1.5f, 0f, 0f), start, CavernsCinematicGuid) };
    }

    /// <summary>The cavern system's cinematic keeps this saved identity.</summary>
    public const string CavernsCinematicGuid = "7c41d0e2-3b5a-4f18-9e07-1a2b3c4d5e20";
}
