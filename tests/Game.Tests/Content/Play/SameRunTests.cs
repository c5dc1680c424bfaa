using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>A level plays the same frames whatever the process made before it.</summary>
public sealed class SameRunTests
{
    /// <summary>Reef's crates, seeded the same, after 300 steps: their places and speeds, by name.</summary>
    /// <remarks>With <paramref name="assetsWhileLoading"/>, that many textures are made on the new host before
    /// the level loads, as art, sounds and fonts cached once per process are made in the first level only.</remarks>
    private static List<(string Name, Vector3 Position, Vector2 Velocity)> ReefAfterFalling(int assetsWhileLoading = 0)
    {
        using var game = new ContentGame(WorldSystemScenes.Reef, beforeStart: () =>
        {
            Rng.InitState(24);
            for (int i = 0; i < assetsWhileLoading; i++) _ = new Texture2D(1, 1, "Cached once");
        });
        var crates = Scenes.FindAll<GravityControl>().Where(c => c.rigidBody2D != null).OrderBy(c => c.Name).ToList();
        game.Step(300, 0.02);
        return crates.Select(c => (c.Name, c.Transform.Position, c.rigidBody2D!.Velocity)).ToList();
    }

    [Fact]
    public void Reefs_crates_fall_the_same_however_many_objects_were_made_before()
    {
        var first = ReefAfterFalling();
        // Object ids count on across engine hosts: the periodic work of each body must not follow them.
        for (int extra = 1; extra <= 3; extra++)
        {
            for (int i = 0; i < extra; i++) _ = new SceneObject("Made before");
            Assert.Equal(first, ReefAfterFalling());
        }
    }

    [Fact]
    public void Reefs_crates_fall_the_same_whatever_assets_the_process_makes_while_it_loads()
    {
        var first = ReefAfterFalling();
        // The first level a process loads also makes the art and sounds it caches: they must not shift the staggered work.
        for (int assets = 1; assets <= 3; assets++) Assert.Equal(first, ReefAfterFalling(assets));
    }
}
