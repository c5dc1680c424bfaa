using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>
/// Every crate dropper of every played level, over a minute of play: its crate comes down, rests in its
/// planet's pull where the player can take it, its emptied rig never sinks into the ground, and taking
/// a health crate brings the next delivery while a bomb crate brings none.
/// </summary>
public sealed class CrateDropperTests
{
    private const double Step = LevelStartFixture.StepFrame;
    private const int Frames = 3000;

    /// <summary>Speed under which a crate counts as at rest.</summary>
    private const float AtRest = 0.05f;

    /// <summary>Every played level with the bomb crate (false) and the health crate (true).</summary>
    public static TheoryData<string, bool> LevelsAndCrates => ContentGame.PlayedLevelsWith(false, true);

    [Theory]
    [MemberData(nameof(LevelsAndCrates))]
    public void A_delivered_crate_rests_in_its_planets_pull_and_taken_brings_the_next_only_for_health(string level, bool health)
    {
        using var game = new ContentGame(level, Step, animation: true);
        var spawners = Scenes.FindAll<PickupSpawner>().Where(s => s.SceneObject.Scene!.Name == level).ToList();
        if (spawners.Count == 0) return;
        Assert.Single(spawners);
        var spawner = spawners[0];
        var player = game.Gm.player!;
        var oxygen = player.playerHealth!;
        oxygen.consumeDamagePeriod = 0f;
        // A healthy player is sent the bomb crate, a weak one the health crate.
        oxygen.health = health ? 10 : 100;
        foreach (var star in Scenes.FindAll<StarPickup>()) star.SceneObject.SetActive(false);

        Transform? rig = null;
        var sunk = new List<string>();
        for (int frame = 0; frame < Frames; frame++)
        {
            game.Step(1, Step);
            var crate = Crates().SingleOrDefault();
            if (rig == null && crate != null && crate.Transform.Parent != null) rig = crate.Transform.Root;
            if (rig != null && rig.SceneObject.IsAlive && sunk.Count < 5 && InGround(rig.Position)) sunk.Add($"frame {frame} at {rig.Position}");
        }
        Assert.NotNull(rig);
        Assert.True(sunk.Count == 0, $"in {level} the emptied rig sank into the ground: " + string.Join(", ", sunk));

        var landed = Crates().ToList();
        Assert.True(landed.Count == 1, $"in {level}, {landed.Count} crates after {Frames} frames");
        var it = landed[0];
        Assert.Equal(health, it.Get<HealthPickup>() != null);
        var body = it.SceneObject.Get<Body2D>()!;
        var at = body.Position;
        Assert.True(LocalGravityQuery.QueryHighest(at) != null, $"in {level} the crate is at {at}, in no planet's pull");
        Assert.True(body.Velocity.Magnitude < AtRest, $"in {level} the crate at {at} still moves at {body.Velocity.Magnitude:F3}");

        // The player dropped on it from just above takes it.
        var pull = it.SceneObject.Get<GravityControl>()!;
        var up = -(Vector2)pull.gravityDir;
        int bombs = player.SceneObject.Get<LayBombs>()!.bombCount;
        game.Put(at + up * 1.6f);
        game.Host.RunUntil(() => !it.IsAlive, 100, Step, $"the crate at {at} in {level} taken");
        if (health) Assert.True(oxygen.health > 10, $"health {oxygen.health} after the crate");
        else Assert.Equal(bombs + 1, player.SceneObject.Get<LayBombs>()!.bombCount);

        // The next delivery, for a health crate only.
        game.Step((int)((spawner.pickupDeliveryTime + 1f) / Step), Step);
        Assert.True(Crates().Count() == (health ? 1 : 0), $"in {level}, {Crates().Count()} crates delivered after the {(health ? "health" : "bomb")} crate was taken");
    }

    /// <summary>The crates in the level, hanging or landed.</summary>
    private static IEnumerable<Behaviour> Crates() =>
        Scenes.FindAll<BombPickup>().Cast<Behaviour>().Concat(Scenes.FindAll<HealthPickup>()).Where(c => c.SceneObject.ActiveInHierarchy);

    private static bool InGround(Vector3 at) => Physics2D.OverlapPoint(new Vector2(at.x, at.y), 1 << Layers.Ground) != null;
}
