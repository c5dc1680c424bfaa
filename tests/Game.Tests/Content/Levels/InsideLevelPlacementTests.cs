using Orbitkin.Content;
using Orbitkin.Content.Armory;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>
/// What every Inside level owes the game: it is a level of the build after the developer levels' first
/// and before the editor, the game manager's scene table knows it by its build index, everything in it
/// (hidden objects too) lies within 60 units of its origin, and its start logs no error.
/// </summary>
public sealed class InsideLevelPlacementTests
{
    /// <summary>How far from its origin anything of an Inside level may stand: the floating origin keeps it there.</summary>
    private const float MaxReach = 60f;

    [Theory]
    [InlineData(InsideLagoonScene.SceneName)]
    [InlineData(InsideBestiaryScene.SceneName)]
    [InlineData(InsideArmoryScene.SceneName)]
    [InlineData(InsideWorkshopScene.SceneName)]
    public void An_inside_level_is_in_the_build_and_the_scene_table_and_lies_near_its_origin(string scene)
    {
        using var log = Log.Capture();
        using var game = new ContentGame(scene, 0.02);
        game.Step(20, 0.02);
        Assert.Equal(0, log.Count(LogLevel.Error));

        int index = BuildList.IndexOf(scene);
        Assert.InRange(index, ContentRegistry.PlaygroundIndex + 1, BuildList.IndexOf("Editor") - 1);
        Assert.Equal(index, GameManager.Instance!.sceneInfos[scene].sceneBuildId);
        var level = Scenes.LoadedScenes.Single(s => s.Name == scene);
        var far = level.Roots.SelectMany(r => r.FindAllInChildren<Transform>(true))
            .Where(x => x.Position.Magnitude > MaxReach).Select(x => $"{x.SceneObject.Name} at {x.Position}").ToList();
        Assert.Empty(far);
    }
}
