using Orbitkin.Content.Buddy;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;
using State = Orbitkin.Game.Actors.BuddyControl.State;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// The buddy cat's road through a new game of the home system: found on Hill during the scripted
/// walk, it follows; once the sun is out it heads for the lander and boards it when the lander
/// sets down beside it; from then on, also after a restart, no cat comes back and the sign by the
/// pad switches the player to the kitten.
/// </summary>
public sealed class BuddyRoadTests : IDisposable
{
    private const double Frame = 0.02;
    private readonly GameFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static bool Running(ContentGame game) => game.Gm.pauseRefCount == 0 && Clock.TimeScale > 0f;

    [Fact]
    public void The_cat_follows_the_walk_boards_the_lander_after_the_sun_and_from_then_on_the_sign_offers_the_kitten_also_after_a_restart()
    {
        using (var game = _folder.Start(frame: Frame, animation: true, beforeStart: () => Rng.InitState(24)))
        {
            var cat = SceneObject.FindByName("Buddy")!.Get<BuddyControl>()!;
            var walker = SceneObject.FindByName("BuddyWalker")!.Get<BuddyControl>()!;
            var hill = SceneObject.FindByName(HomeSystemScene.HillName)!;
            var player = game.Gm.player!;
            var lander = game.Gm.lander!;
            var system = UniverseManager.Instance!.GetCurrentWorldSystem()!;
            Assert.True(Physics2D.GetIgnoreLayerCollision(Layers.Buddy, Layers.Player));
            Assert.NotNull(walker.path);

            // The walk over Home and Hill: the cat meets the player on Hill and sets off after it,
            // while the other cat walks its loop.
            float t = 0f, nearest = float.MaxValue;
            var states = new HashSet<State>();
            var firstGoal = walker.currentNode!.Current;
            bool walkerMoved = false;
            for (int frames = 0; !(system.sun && Running(game)); frames++)
            {
                HomeSystemWalk.Apply(game.Input, t);
                game.Step(1, Frame);
                if (Running(game)) t += (float)Frame;
                nearest = MathF.Min(nearest, (cat.Transform.Position - player.Transform.Position).SqrMagnitude);
                states.Add(cat.state);
                walkerMoved |= walker.currentNode.Current != firstGoal;
                Assert.True(frames < 2000, $"after {t:F1} s: {system.stars} stars, the player at {player.Transform.Position}");
            }
            Assert.True(nearest < BuddyControl.MeowDistance, $"closest {nearest}");
            Assert.Contains(State.Walk, states);
            Assert.True(walkerMoved, $"the path cat reached its first node: at {walker.Transform.Position} ({walker.state}), goal {firstGoal!.Position}, t {t}, facing {walker.facingRight}");
            Assert.Same(hill.Transform, cat.Transform.Parent);
            // It stands on Hill, upright against Hill's pull.
            foreach (var c in new[] { cat, walker })
            {
                var down = (Vector2)PhysicsHelper.GetNearestColliderPoint(c.groundCollider!, c.Transform.Position) - (Vector2)c.Transform.Position;
                Assert.True(Vector2.Dot(((Vector2)c.Transform.Up).Normalized, -down.Normalized) > 0.9f, $"{c.Name} at {c.Transform.Position}, up {c.Transform.Up}, pulled along {c.gravityDir}");
                Assert.InRange(down.Magnitude, 0.3f, 0.7f);
            }

            // With the sun out the cat makes for the lander: it comes down on Hill a little way round from the cat.
            game.Input.SetKey(HomeSystemWalk.Right, false);
            Assert.Same(lander.Transform, cat.GetMoveTarget());
            var centre = (Vector2)hill.Transform.Position;
            var fromCentre = (Vector2)cat.Transform.Position - centre;
            // Of the two places 35° either way round, the one away from Home, so the lander stays on Hill.
            float angle = MathF.Atan2(fromCentre.y, fromCentre.x) * Mathf.Rad2Deg - 90f + 35f;
            float lift = HomeSystemScene.HillRadius + LanderTemplate.HullRadius + 0.5f;
            if (SystemLevel.Around(centre, lift, angle - 70f).SqrMagnitude > SystemLevel.Around(centre, lift, angle).SqrMagnitude) angle -= 70f;
            var place = SystemLevel.Around(centre, lift, angle);
            var at = new Vector3(place.x, place.y, 0f);
            lander.Transform.Position = at;
            lander.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
            var body = lander.Get<Body2D>();
            if (body != null)
            {
                body.Position = place;
                body.Rotation = angle;
                body.Velocity = Vector2.Zero;
            }
            for (int frames = 0; cat.SceneObject.ActiveSelf; frames++)
            {
                game.Step(1, Frame);
                Assert.True(frames < 750, $"the cat at {cat.Transform.Position} ({cat.state}, facing right {cat.facingRight}), the lander at {lander.Transform.Position}, placed at {at}");
            }
            Assert.True(game.Gm.isBuddyAvailable);
            game.Step(1, Frame);
            Assert.False(walker.SceneObject.ActiveSelf);
        }

        using (var again = _folder.Start(frame: Frame))
        {
            Assert.True(again.Gm.isBuddyAvailable);
            var cats = Scenes.LoadedScenes.SelectMany(ContentGame.ObjectsOf).Select(o => o.Get<BuddyControl>()!).Where(c => c != null).ToList();
            again.Step(40, Frame);
            Assert.Equal(2, cats.Count);
            Assert.All(cats, c => Assert.False(c.SceneObject.ActiveSelf));
            var figure = again.Gm.playerCines[1];
            Assert.True(figure.SceneObject.ActiveSelf, "the cat waits by the lander");
            var pad = SceneObject.FindByName("Pad")!.Get<Collider>()!;
            float feet = ((Vector2)PhysicsHelper.GetNearestColliderPoint(pad, figure.Position) - (Vector2)figure.Position).Magnitude;
            // It stands on the pad's deck beside the lander, its feet on the deck.
            Assert.InRange(feet, 0.35f, 0.6f);

            // At the sign by the pad the player releases "Use" and becomes the kitten, beside the lander.
            var sign = SceneObject.FindByName("BodySwitch")!;
            var player = again.Gm.player!;
            player.Transform.Position = sign.Transform.Position + sign.Transform.Up * 0.8f;
            player.Transform.Rotation = sign.Transform.Rotation;
            again.Step(10, Frame);
            again.Input.Press(Key.E);
            again.Step(2, Frame);
            again.Input.Release(Key.E);
            again.Step(2, Frame);
            Assert.Equal(PlayerModel.Archetype.Kitten, player.playerModel!.archetype);
            Assert.False(figure.SceneObject.ActiveSelf);
            Assert.True(again.Gm.playerCines[0].SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_cat_is_a_placeable_template_of_the_level_editor_on_the_buddy_layer()
    {
        using var game = new ContentGame();
        var template = Resources.Load<SceneObject>(BuddyCat.TemplateName)!;
        Assert.Equal("placeable-buddy", template.Get<ed_MetaDataComponent>()!.metadata.fileId);
        var cat = template.FindInChildren<BuddyControl>(includeInactive: true)!;
        Assert.Equal(Layers.Buddy, cat.SceneObject.Layer);
        Assert.All(cat.SceneObject.GetAll<Collider>(), c => Assert.Equal(Layers.Buddy, c.SceneObject.Layer));
        Assert.Equal(0f, cat.Get<Body2D>()!.GravityScale);
        Assert.Equal(BuddyControl.Facing.Undefined, cat.facing);
        Assert.True(cat.meowFrequency > 0f);
        Assert.NotNull(cat.FindInChildren<AnimEventListener>(includeInactive: true));
    }

    [Fact]
    public void Buddy_call_sets_the_levels_cats_down_beside_the_player_where_they_stand_on_its_planet()
    {
        using var game = new ContentGame(frame: Frame);
        var home = SceneObject.FindByName(HomeSystemScene.HomeName)!;
        Assert.Equal("2 buddy cat(s) brought beside the player.", Orbitkin.Engine.Developer.DevConsole.Evaluate("buddy_call"));
        game.Step(100, Frame);
        var player = game.Gm.player!.Transform.Position;
        foreach (var name in new[] { "Buddy", "BuddyWalker" })
        {
            var cat = SceneObject.FindByName(name)!.Get<BuddyControl>()!;
            Assert.Same(home.Transform, cat.Transform.Parent);
            Assert.True((cat.Transform.Position - player).SqrMagnitude < 100f, name + " at " + cat.Transform.Position);
        }
    }
}
