using Orbitkin.Content;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Content;

public sealed class WorkshopTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-workshop").FullName;

    public void Dispose()
    {
        App.PersistentDataPath = "";
        // Starting a named level is the authoring start; later tests expect the player's start.
        App.IsAuthoring = false;
        Directory.Delete(_dir, recursive: true);
    }

    private EngineHost Start()
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        App.PersistentDataPath = _dir;
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(InsideWorkshopScene.SceneName);
        host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == InsideWorkshopScene.SceneName
            && !GameManager.Instance!.IsLoadingInProgress(), 40, 0.02, "the workshop is active");
        return host;
    }

    [Fact]
    public void The_workshop_is_a_level_of_the_build_and_lies_within_60_units_of_its_origin()
    {
        using var log = Log.Capture();
        var host = Start();
        host.RunFrames(20, 0.02);
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Equal(InsideWorkshopScene.SceneIndex, GameManager.Instance!.sceneInfos[InsideWorkshopScene.SceneName].sceneBuildId);
        Assert.True(InsideWorkshopScene.SceneIndex < BuildList.IndexOf("Editor"));
        var level = Scenes.LoadedScenes.Single(s => s.Name == InsideWorkshopScene.SceneName);
        var far = level.Roots.SelectMany(r => r.FindAllInChildren<Transform>(true))
            .Where(x => x.Position.Magnitude > 60f).Select(x => x.SceneObject.Name).ToList();
        Assert.Empty(far);
    }

    [Fact]
    public void The_lift_starts_under_the_player_and_opens_its_door_at_the_top()
    {
        var host = Start();
        var cage = SceneObject.FindByName("Cage")!;
        var door = SceneObject.FindByName("LiftDoor")!;
        var mover = cage.Get<FollowPath>()!;
        Assert.False(mover.Enabled);
        GameManager.Instance!.player!.Transform.Position = cage.Transform.Position + new Engine.Mathematics.Vector3(0f, 0.8f, 0f);
        host.RunFrames(2, 0.02);
        Assert.True(mover.Enabled);
        host.RunFrames(200, 0.02);
        Assert.False(door.ActiveSelf);
    }

    [Fact]
    public void Every_placeable_template_loads_with_its_own_file_id()
    {
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        var ids = new List<string>();
        foreach (var (name, fileId, _) in Placeables.All)
        {
            var template = Resources.Load<SceneObject>(Placeables.Folder + name);
            Assert.NotNull(template);
            ids.Add(template!.Get<ed_MetaDataComponent>()!.metadata.fileId);
            Assert.Equal(fileId, ids[^1]);
        }
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
