using System.Globalization;
using Orbitkin.Content.Editor;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Content;

/// <summary>
/// Puts the game's authored content in the engine's registries: the build list of scenes and the
/// resource templates. The app calls <see cref="RegisterAll"/> once after creating the engine host,
/// then <see cref="StartGame"/>.
/// </summary>
public static class ContentRegistry
{
    /// <summary>The bootstrap scene with the scene-wide managers.</summary>
    public const int PreloadIndex = 0;

    public const string PreloadName = "Preload";

    /// <summary>The first level, loaded additively on top of the bootstrap scene.</summary>
    public const int FirstLevelIndex = 1;

    public const string FirstLevelName = "HomeSystem";

    /// <summary>The dome on the home planet, an "Inside" level.</summary>
    public const int SecondLevelIndex = 2;

    public const string SecondLevelName = "InsideDome";

    /// <summary>The test level for the player's and the lander's moves, after the world systems.</summary>
    public const int PlaygroundIndex = 7;

    public const string PlaygroundName = "Playground";

    /// <summary>Registers every scene and template. Calling it again on the same host does nothing.</summary>
    public static void RegisterAll()
    {
        if (BuildList.NameOf(PreloadIndex) == PreloadName) return;
        BuildList.Register(PreloadIndex, PreloadName, PreloadScene.Build);
        BuildList.Register(FirstLevelIndex, FirstLevelName, HomeSystemScene.Build);
        BuildList.Register(SecondLevelIndex, SecondLevelName, InsideDomeScene.Build);
        WorldSystemScenes.Register();
        BuildList.Register(PlaygroundIndex, PlaygroundName, PlaygroundScene.Build);
        Workshop.InsideWorkshopScene.Register();
        // The water's test level and the benchmark arena take the next free indices.
        BuildList.Register(BuildList.Count, InsideLagoonScene.SceneName, InsideLagoonScene.Build);
        BuildList.Register(BuildList.Count, BenchArenaScene.SceneName, BenchArenaScene.Build);
        // The developer scene takes the next free index.
        DevTestsScene.Register(BuildList.Count);
        // The shots and pickups' test level takes the next free index.
        Armory.InsideArmoryScene.Register(BuildList.Count);
        // Level files and saved data name the game's component, record and enumeration types (looked
        // through once the first frame is shown, or at the first look-up before that).
        TypeRegistry.RegisterAssemblyAfterFirstFrame(typeof(GameManager).Assembly);
        TypeRegistry.PrepareTables();
        Templates.RegisterAll();
        UniverseMapContent.RegisterTemplates();
        Scenery.RegisterTemplates();
        Water.WaterBodies.RegisterTemplates();
        Sounds.GameSounds.Register();
        // The interface's fonts bake on worker threads while the first frame gets ready.
        Ui.GameFonts.Prepare();
        Workshop.Placeables.Register();
        Bestiary.EnemyKinds.RegisterTemplates();
        Buddy.BuddyCat.RegisterTemplates();
        // The enemies' test level takes the next free index.
        BuildList.Register(BuildList.Count, InsideBestiaryScene.SceneName, InsideBestiaryScene.Build);
        // Last: the editor scene takes the build index after every level's.
        EditorContent.Register();
    }

    /// <summary>
    /// Starts the game through the bootstrap scene, in place at the next frame. With a start scene
    /// (a level's name or build index) the game starts as in the authoring environment: that level
    /// is queued instead of the saved spawn world system. The authoring start without a scene opens
    /// the level editor. A start scene that is not a level of the build is logged and the game
    /// starts normally.
    /// </summary>
    public static void StartGame(string? startScene, bool authoring = false)
    {
        App.IsAuthoring = authoring;
        if (authoring && startScene == null) startScene = EditorContent.SceneName;
        // The editor's commands are there from the first start-up line on (--exec "help" lists them).
        if (startScene != null && LevelIndex(startScene) == LevelIndex(EditorContent.SceneName)) Game.Editor.ed_SelectCommand.Register();
        if (startScene != null)
        {
            int index = LevelIndex(startScene);
            if (index > PreloadIndex)
            {
                App.IsAuthoring = true;
                GameManager.postLoadLevel = index;
            }
            else
            {
                Log.Error(StartSceneProblem(startScene) + " Starting normally.");
            }
        }
        Engine.SceneManagement.Scenes.Load(PreloadIndex);
    }

    /// <summary>The build index of a level named by its name or build index, or -1 (the bootstrap scene is no level).</summary>
    public static int LevelIndex(string scene)
    {
        int index = int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : BuildList.IndexOf(scene);
        return index > PreloadIndex && BuildList.Contains(index) ? index : -1;
    }

    /// <summary>
    /// Null when <paramref name="scene"/> names a level of the build (by name or build index);
    /// otherwise one line that says so and lists the levels' names.
    /// </summary>
    public static string? StartSceneProblem(string scene)
    {
        if (LevelIndex(scene) > PreloadIndex) return null;
        var names = Enumerable.Range(PreloadIndex + 1, Math.Max(0, BuildList.Count - 1)).Select(BuildList.NameOf).Where(name => name != null);
        return $"--scene {scene}: not a level of the build; the levels are {string.Join(", ", names)} (or their build index, 1 to {BuildList.Count - 1}).";
    }
}
