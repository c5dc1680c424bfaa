using Orbitkin.Content.Art;
using Orbitkin.Content.Sounds;
using Orbitkin.Content.Ui;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Scenes;

/// <summary>
/// The bootstrap scene, build index 0, save name "Preload": the scene-wide managers, the player
/// with its two bodies and the buddy's figure, the lander and the cameras. It stays loaded for the
/// whole game; every level is loaded on top of it.
/// </summary>
public static class PreloadScene
{
    // The saved objects of the bootstrap scene keep these identities in every build of the game.
    public const string GameManagerGuid = "5f1c3a2e-8b7d-4e60-9a41-0c2d6b7e1f01";
    public const string UIManagerGuid = "5f1c3a2e-8b7d-4e60-9a41-0c2d6b7e1f02";
    public const string UniverseManagerGuid = "5f1c3a2e-8b7d-4e60-9a41-0c2d6b7e1f03";

    /// <summary>
    /// Distance of the main camera from the play plane, world units: with the field of view below the
    /// view is 20 units tall, so at 1280×720 the 1.5-unit astronaut stands 54 px tall with 8 units of
    /// sky above its head.
    /// </summary>
    public const float CameraDistance = 76f;

    /// <summary>Vertical field of view of both cameras, degrees.</summary>
    public const float FieldOfView = 15f;

    /// <summary>
    /// Vertical field of view of the main camera on the open universe map, degrees: from its 10,000
    /// units the view is then 44 universe units tall and 78 wide at 16:9, so Cradle (18 units from
    /// Home up to Caverns) spans 41 % of the screen's height and Ember (18.5 from Forge up to Spires)
    /// 42 %, the map centred on the known constellations holds both side by side (58 units from Home
    /// across to Spires), and a system's disc (4 units) stands 66 px tall at 720 lines.
    /// </summary>
    public const float MapFieldOfView = 2.5f;

    /// <summary>World gravity at the start, units per second squared, pointing down the screen.</summary>
    public const float Gravity = 30f;

    public static void Build(Scene scene)
    {
        Physics2D.Gravity = new Vector2(0f, -Gravity);
        CollisionLayers.Apply();

        var managers = new SceneObject("Managers");
        var controller = managers.AddComponent<SceneController>();
        controller.scene = ContentRegistry.PreloadName;
        controller.dontDestroyOnLoad = true;
        controller.landerAllowed = false;

        // ---- the player, its bodies and the buddy's figures ----

        var player = new SceneObject("Player") { Tag = Tags.Player, Layer = Layers.Player };
        // The player's body stands still until it is thrown at death; its own gravity comes from its fields.
        var playerBody = player.AddComponent<Body2D>();
        playerBody.Mass = 1f;
        playerBody.GravityScale = 0f;
        playerBody.FreezeRotation = true;
        var bodies = PlayerBodies.Build(player);
        player.AddComponent<PlayerHealth>();
        var playerControl = player.AddComponent<PlayerControl>();
        var bombs = player.AddComponent<LayBombs>();
        bombs.bomb = Resources.Load<SceneObject>(Armory.Shots.Bomb);
        bombs.bombsAway = Armory.Shots.BombsAway;

        // While the player is the astronaut the kitten waits in the world as the buddy, and back.
        var astronautFigure = new SceneObject("AstronautFigure") { Layer = Layers.Buddy };
        astronautFigure.SetActive(false);
        var kittenFigure = new SceneObject("BuddyFigure") { Layer = Layers.Buddy };
        kittenFigure.SetActive(false);

        var lander = new SceneObject("Lander") { Tag = Tags.LunarLander, Layer = Layers.LunarLander };
        var landerControl = LanderTemplate.Build(lander);
        Buddy.BodyFigures.Dress(astronautFigure, kittenFigure, lander);

        // ---- cameras ----

        // The main camera looks along +z at the play plane from 100 units; the background camera
        // draws the universe backdrop behind it.
        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -CameraDistance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.ClearMode = CameraClearMode.DepthOnly;
        camera.CullingMask = ~(1 << Layers.Background);
        var backgroundObject = new SceneObject("BG Camera");
        backgroundObject.Transform.Position = new Vector3(0f, 0f, -CameraDistance);
        var backgroundCamera = backgroundObject.AddComponent<Camera>();
        backgroundCamera.FieldOfView = FieldOfView;
        backgroundCamera.Depth = -1f;
        backgroundCamera.CullingMask = 1 << Layers.Background;
        Scenery.AddBackground(backgroundCamera);
        // The follow camera: its base settings and the backdrop whose view zooms with it. The view
        // turns with the player, so the ground is below on every side of a planet.
        var follow = cameraObject.AddComponent<CameraControl>();
        follow.defaultModifier = new CameraModifierValue { fieldOfView = FieldOfView, distance = CameraDistance, trackTargetRotation = true };
        follow.backgroundCamera = backgroundCamera;

        // ---- the fade between levels, on real time so it runs while the game is paused ----

        var fade = new SceneObject("Transition");
        fade.AddComponent<ScreenFade>().color = Palette.Ink;
        var transition = fade.AddComponent<Animator>();
        transition.UpdateMode = AnimatorUpdateMode.Unscaled;
        transition.Controller = Fades.Controller();

        // ---- managers ----

        var gameObject = Child(managers, "GameManager");
        var gm = gameObject.AddComponent<GameManager>();
        gm.player = playerControl;
        gm.lander = landerControl;
        gm.transition = transition;
        // The map's view: only the field of view narrows as the camera pulls back; the rest stays as the layers below have it.
        gm.cameraModifierUniverseMap = new CameraModifierValue { fieldOfView = MapFieldOfView, distance = 0f, trackOffset = 0f, trackVelocity = 0f };
        gm.mainCamera = camera;
        gm.backgroundCamera = backgroundCamera;
        gm.playerModels = bodies;
        gm.playerCines = new[] { astronautFigure.Transform, kittenFigure.Transform };
        gm.sceneInfos.Add(ContentRegistry.FirstLevelName, new SceneInfo { sceneBuildId = ContentRegistry.FirstLevelIndex });
        gm.sceneInfos.Add(ContentRegistry.SecondLevelName, new SceneInfo { sceneBuildId = ContentRegistry.SecondLevelIndex });
        foreach (var (name, index, _) in WorldSystemScenes.All) gm.sceneInfos.Add(name, new SceneInfo { sceneBuildId = index });
        gm.sceneInfos.Add(ContentRegistry.PlaygroundName, new SceneInfo { sceneBuildId = ContentRegistry.PlaygroundIndex });
        gm.sceneInfos.Add(Workshop.InsideWorkshopScene.SceneName, new SceneInfo { sceneBuildId = Workshop.InsideWorkshopScene.SceneIndex });
        gm.sceneInfos.Add(InsideLagoonScene.SceneName, new SceneInfo { sceneBuildId = BuildList.IndexOf(InsideLagoonScene.SceneName) });
        gm.sceneInfos.Add(BenchArenaScene.SceneName, new SceneInfo { sceneBuildId = BuildList.IndexOf(BenchArenaScene.SceneName) });
        gm.sceneInfos.Add(InsideBestiaryScene.SceneName, new SceneInfo { sceneBuildId = BuildList.IndexOf(InsideBestiaryScene.SceneName) });
        gm.sceneInfos.Add(DevTestsScene.SceneName, new SceneInfo { sceneBuildId = BuildList.IndexOf(DevTestsScene.SceneName) });
        gm.sceneInfos.Add(Armory.InsideArmoryScene.SceneName, new SceneInfo { sceneBuildId = BuildList.IndexOf(Armory.InsideArmoryScene.SceneName) });

        var uiObject = Child(managers, "UIManager");
        var ui = uiObject.AddComponent<UIManager>();
        PreloadUi.Build(uiObject, ui);
        // The radar points from the lander toward the target world system.
        if (ui.radarPOI != null) ui.radarPOI.trackTransform = lander.Transform;
        playerControl.flyGauge = ui.jetpackGauge;

        var universeObject = Child(managers, "UniverseManager");
        var universe = universeObject.AddComponent<UniverseManager>();

        var worldManager = Child(managers, "WorldManager").AddComponent<WorldManager>();
        var constellationIds = UniverseMapContent.Build(universe, ui, worldManager);

        var ads = Child(managers, "AdsManager").AddComponent<AdsManager>();
        PreloadUi.WireServices(ui, worldManager, ads);
        // The game's console commands, in every level.
        var commands = Child(managers, "ConsoleCommands");
        commands.AddComponent<ConsoleLoadCommand>();
        commands.AddComponent<ConsoleResetCommand>();
        commands.AddComponent<ConsoleSettingsCommand>();
        commands.AddComponent<ConsoleBuddyCommand>();
        commands.AddComponent<ConsoleSessionCommand>();

        var audio = Child(managers, "AudioManager");
        audio.AddComponent<AudioManager>();
        audio.AddComponent<AudioBankMounter>().BanksToMount.Add(GameSounds.BankName);

        var pools = Child(managers, "ObjectPoolManager").AddComponent<ObjectPoolManager>();
        pools.bubblePickupPool.template = Resources.Load<BubblePickup>(Templates.BubblePickup);
        pools.bubblePickupPool.initialSize = 20;
        pools.healthBubblePool.template = Resources.Load<Projectile>(Templates.HealthBubble);
        pools.healthBubblePool.initialSize = 8;

        Child(managers, "SaveManager").AddComponent<SaveManager>();
        Scenery.AddLighting(managers);
        Scenery.AddShadow(player);
        Child(managers, "InputManager").AddComponent<InputManager>();
        Child(managers, "MessengerManager").AddComponent<MessengerManager>();

        controller.savedObjects = new[]
        {
            // The managers are saved by their identity only, no pose or active flag.
            Workshop.Build.SavedId(gameObject, GameManagerGuid),
            Workshop.Build.SavedId(uiObject, UIManagerGuid),
            Workshop.Build.SavedId(universeObject, UniverseManagerGuid),
        }.Concat(constellationIds).ToArray();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

}
