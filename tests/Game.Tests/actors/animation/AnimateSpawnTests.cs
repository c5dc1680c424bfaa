/*
 * Drives AnimateSpawn by hand on an inactive object: Spawn activates it, its scale grows along a
 * curve over the next frames, and onSpawnFinished fires at the end. The second test raises the
 * SaveManager's loading flag before the same call and expects no activation.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Actors;

public class AnimateSpawnTests
{
    [Fact]
    public void Spawn_shows_the_object_scales_it_in_on_the_unscaled_clock_and_then_reports_once()
    {
        var host = EngineHost.Create();
        var plant = new SceneObject("Plant");
        plant.Transform.LocalScale = new Vector3(2, 2, 2);
        var spawn = plant.AddComponent<AnimateSpawn>();
        int finished = 0;
        spawn.onSpawnFinished.AddListener(() => finished++);
        plant.SetActive(false);

        spawn.Spawn();
        Assert.True(plant.ActiveSelf);
        host.RunFrames(10, 0.02);
        // 0.2 s into a 0.5 s curve from 0 to 1: on its way up, below the stored scale.
        float x = plant.Transform.LocalScale.x;
        Assert.InRange(x, 0.01f, 1.99f);
        Assert.Equal(0, finished);
        // Now 0.6 s have passed, beyond the 0.5 s curve, so the scale must be exactly the stored
        // one and the event counted once.
        host.RunFrames(20, 0.02);
        Assert.Equal(new Vector3(2, 2, 2), plant.Transform.LocalScale);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Nothing_happens_while_objects_are_restored_from_a_save()
    {
        EngineHost.Create();
        var saves = new SceneObject("SaveManager").AddComponent<SaveManager>();
        saves.isLoadingObjectFromSave = true;
        var plant = new SceneObject("Plant");
        var spawn = plant.AddComponent<AnimateSpawn>();
        plant.SetActive(false);
        spawn.Spawn();
        Assert.False(plant.ActiveSelf);
    }
}
