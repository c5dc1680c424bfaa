using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// A death is seen: after the freeze and the flash the body is thrown, and for the 2 s before the reload
/// it tumbles, shown, drawn above the level (over the ground it falls into), in either body; after the
/// reload it is drawn among the level again.
/// </summary>
public sealed class DeathThrowTests
{
    public static TheoryData<string, PlayerModel.Archetype> LevelsAndBodies => new()
    {
        { ContentRegistry.FirstLevelName, PlayerModel.Archetype.Astronaut },
        { ContentRegistry.FirstLevelName, PlayerModel.Archetype.Kitten },
        { WorldSystemScenes.Reef, PlayerModel.Archetype.Astronaut },
        { WorldSystemScenes.Forge, PlayerModel.Archetype.Astronaut },
    };

    /// <summary>Frames from the hit within which the body must be thrown, and how long the throw is watched.</summary>
    private const int ThrownWithin = 120, Watched = 110;

    [Theory]
    [MemberData(nameof(LevelsAndBodies))]
    public void A_dead_body_tumbles_in_sight_above_the_level_until_the_reload(string level, PlayerModel.Archetype archetype)
    {
        using var game = new ContentGame(level, animation: true);
        game.Step(240);
        var player = game.Gm.player!;
        if (player.playerModel!.archetype != archetype)
        {
            int id = Array.FindIndex(game.Gm.playerModels, m => m.archetype == archetype);
            player.SwapModel(player.playerModel, game.Gm.playerModels[id]);
            game.Gm.playerModelId = id;
            game.Step(2);
        }
        var health = player.Get<PlayerHealth>()!;
        var body = player.rigidBody2D!;
        health.OnTakeDamage(new DamageEvent { damageAmount = 1000, damageSender = game.Gm.SceneObject });
        Assert.True(health.dead);

        // The throw: the colliders go off.
        game.Host.RunUntil(() => player.SceneObject.GetAll<Collider>().All(c => !c.Enabled), ThrownWithin, ContentGame.Frame, "the body thrown");
        float from = body.Rotation, turned = 0f, last = from;
        var hidden = new List<string>();
        for (int i = 0; i < Watched; i++)
        {
            game.Step();
            turned += MathF.Abs(Mathf.DeltaAngle(last, body.Rotation));
            last = body.Rotation;
            var shown = player.SceneObject.FindAllInChildren<Renderer>().Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy && r is BodyModelRenderer or SpriteRenderer).ToList();
            if (shown.Count == 0) hidden.Add($"frame {i}: no renderer of the body shown");
            else if (shown.FirstOrDefault(r => r.SortingLayerName != "UI" || r.SharedMaterial?.DepthTest == true) is { } under)
                hidden.Add($"frame {i}: {under.SceneObject.Name} on {under.SortingLayerName}, depth-tested {under.SharedMaterial?.DepthTest}, under the level");
            var drawn = Quaternion.Angle(player.Transform.Rotation, Quaternion.Euler(0f, 0f, body.Rotation));
            if (drawn > 1f) hidden.Add($"frame {i}: drawn {drawn:F0}° off the body's turn");
        }
        Assert.True(turned > 90f, $"the body turned {turned:F0}° in {Watched} frames of its throw");
        Assert.True(hidden.Count == 0, string.Join("; ", hidden.Take(6)));

        // Back after the reload, drawn among the level again.
        game.Host.RunUntil(() => !health.dead && !game.Gm.IsLoadingInProgress(), 600, ContentGame.Frame, "the reload");
        game.Step(5);
        var looks = player.SceneObject.FindAllInChildren<BodyModelRenderer>();
        Assert.All(looks, r => Assert.True(r.SortingLayerName != "UI" && r.SharedMaterial?.DepthTest == true, $"{r.SceneObject.Name} still drawn above the level"));
    }
}
