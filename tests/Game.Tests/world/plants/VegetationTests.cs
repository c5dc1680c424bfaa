/*
 * Drives trees, flowers and foliage by calling their trigger methods directly with colliders
 * placed by hand, then reads the spring, bones, mesh or bubbles that result. The constructor
 * starts a game with a bubble pool and a player of two colliders, which the tree and flower tests
 * rely on. Small builders make the plants and colliders at known positions, so the expected
 * numbers can be worked out by hand. Time passes only through the fixture's steps, each 0.02 s
 * long, which is how the waits between bubbles are crossed or not.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>Trees, flowers and foliage bending at a touch, and the bubbles they give.</summary>
public sealed class VegetationTests : IDisposable
{
    private readonly GameFixture _game;
    private readonly Collider _player;

    public VegetationTests()
    {
        _game = GameFixture.Start(managers =>
        {
            var pools = new SceneObject("ObjectPoolManager");
            pools.Transform.SetParent(managers.Transform);
            var manager = pools.AddComponent<ObjectPoolManager>();
            var template = new SceneObject("Bubble");
            // The template is switched off before its components go on, so it is not itself a live
            // bubble in the scene.
            template.SetActive(false);
            var bubble = template.AddComponent<BubblePickup>();
            bubble.body2D = template.AddComponent<Body2D>();
            // Without gravity a bubble's velocity is just what the plant gave it.
            bubble.body2D.GravityScale = 0f;
            manager.bubblePickupPool.template = bubble;
        }, new GameFixture.Level("Home"));
        // The player's colliders: the last one is the one plants take for the player.
        var feet = Collider("Feet", Tags.Player, Vector3.Zero);
        _player = Collider("Body", Tags.Player, Vector3.Zero);
        // The order matters: the body must stay last, and the tree theory takes index 0 as the
        // player collider that is to be ignored.
        _game.Player.bodyColliders = new[] { feet, _player };
    }

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case starts and ends
    /// its own game.
    /// </summary>
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The circle has radius 0.5 and so a width of 1, which the foliage's bend is reckoned from.
    /// The box lets a theory row offer the same tag with another shape.
    /// </summary>
    private static Collider Collider(string name, string tag, Vector3 at, bool circle = true)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        if (!circle) return o.AddComponent<BoxCollider>();
        var c = o.AddComponent<CircleCollider>();
        c.Radius = 0.5f;
        return c;
    }

    private static TreePlant Tree()
    {
        var o = new SceneObject("Tree");
        // Kept inactive until the bones and their factors are set, so the tree is never active
        // without them.
        o.SetActive(false);
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(o.Transform, worldPositionStays: false);
        var tree = o.AddComponent<TreePlant>();
        tree.bones = new[] { bone.Transform };
        tree.bendFactor = new[] { 10f };
        o.SetActive(true);
        return tree;
    }

    /// <summary>
    /// Counts everything under the plant, so earlier bubbles still count: a second ring reads as
    /// 20, not 10.
    /// </summary>
    private static List<BubblePickup> Bubbles(Transform parent) => parent.SceneObject.FindAllInChildren<BubblePickup>();

    [Fact]
    public void A_tree_touched_twice_within_10_s_bends_both_times_but_gives_one_ring_of_ten_and_no_time_passes_while_paused()
    {
        var tree = Tree();
        _player.Transform.Position = new Vector3(-1f, 1f, 0f);
        tree.OnTriggerBegin(_player);
        // The force takes the sign of the side touched: −30 from x −1, 30 from x 1.
        Assert.Equal(-30f, tree.spring.force);
        Assert.True(tree.isRebounding);
        var ring = Bubbles(tree.Transform);
        Assert.Equal(10, ring.Count);
        // The ring round the crown 8 up: the first straight up, the sixth straight down, all 2-unit bubbles flying out.
        Approx.Equal(new Vector3(0f, 11f, 0f), ring[0].Transform.Position, 1e-4f);
        // Ten bubbles stand 36° apart on a radius of 3, so index 5 is half a turn from index 0: 8
        // + 3 = 11 and 8 − 3 = 5.
        Approx.Equal(new Vector3(0f, 5f, 0f), ring[5].Transform.Position, 1e-4f);
        Approx.Equal(new Vector2(0f, 1.5f), ring[0].body2D!.Velocity, 1e-4f);
        Approx.Equal(new Vector2(0f, -1.5f), ring[5].body2D!.Velocity, 1e-4f);
        Assert.All(ring, b => Assert.Equal((2, 2, false), (b.bubbleCount, b.healthBonus, b.canPickup)));
        Assert.Equal(MathF.Sqrt(2f), ring[3].bubbleSpringTarget);

        _game.Step(10);
        Assert.NotEqual(Quaternion.Identity, tree.bones[0].LocalRotation);
        // Paused for 20 s: the scaled clock stands still, so the next touch is still too soon.
        _game.Gm.PauseGame(true);
        _game.Step(1000);
        _game.Gm.PauseGame(false);
        // 10 + 100 steps make 2.2 s of scaled time since the first touch; had the pause counted,
        // it would be 22.2 s and a second ring would come.
        _game.Step(100);
        _player.Transform.Position = new Vector3(1f, 1f, 0f);
        tree.OnTriggerBegin(_player);
        Assert.Equal(30f, tree.spring.force);
        Assert.Equal(10, Bubbles(tree.Transform).Count);
        // 8 s more makes 10.2 s since the first ring but only 8 s since the refused touch, so a
        // refused touch must not start the wait again.
        _game.Step(400);
        tree.OnTriggerBegin(_player);
        Assert.Equal(20, Bubbles(tree.Transform).Count);
    }

    /// <summary>
    /// An expected force of 0 means the touch is ignored. A toucher exactly at the trunk's x counts
    /// as on the right, hence 30.
    /// </summary>
    [Theory]
    [InlineData("the player at x 0", "Player", true, 0f, 30f)]
    [InlineData("the player's other collider", "PlayerFeet", true, -1f, 0f)]
    [InlineData("the lander's hull", "LunarLander", true, -1f, -30f)]
    [InlineData("the lander's body", "LunarLander", false, -1f, 0f)]
    [InlineData("a crate", "Untagged", false, -1f, -30f)]
    public void A_tree_takes_the_player_the_lander_hull_and_anything_else(string who, string tag, bool circle, float x, float force)
    {
        var tree = Tree();
        // "PlayerFeet" only picks a collider here; that collider carries the player's tag, so the
        // tag alone cannot be what the tree goes by.
        Collider toucher = tag switch
        {
            "Player" => _player,
            "PlayerFeet" => _game.Player.bodyColliders[0]!,
            _ => Collider(who, tag, Vector3.Zero, circle),
        };
        toucher.Transform.Position = new Vector3(x, 1f, 0f);
        tree.OnTriggerBegin(toucher);
        Assert.True(force == tree.spring.force, who);
        Assert.Equal(force != 0f, tree.isRebounding);
    }

    [Fact]
    public void A_flower_bends_only_for_the_player_and_gives_one_bubble_per_5_s()
    {
        var o = new SceneObject("Flower");
        var flower = o.AddComponent<FlowerPlant>();
        flower.animateTransform = o.AddComponent<AnimateTransform>();
        flower.spawnerPosition = new Vector3(0f, 2f, 0f);
        // The crate comes first, while the spring is untouched, so a force of 0 shows it was
        // ignored.
        flower.OnTriggerBegin(Collider("Crate", "Untagged", new Vector3(-1f, 0f, 0f)));
        Assert.Equal(0f, flower.spring.force);
        _player.Transform.Position = Vector3.Zero;
        flower.OnTriggerBegin(_player);
        Assert.Equal(20f, flower.spring.force);
        var bubble = Assert.Single(Bubbles(o.Transform));
        Approx.Equal(new Vector3(0f, 2f, 0f), bubble.Transform.Position, 1e-4f);
        _game.Step(10);
        Assert.True(flower.animateTransform.externalAnimateFactor > 0f);
        Assert.Equal(flower.spring.pos, flower.animateTransform.externalRotateAngle);
        // Only 0.2 s after the first touch, so no second bubble is due.
        flower.OnTriggerBegin(_player);
        Assert.Single(Bubbles(o.Transform));
    }

    private static Folliage Foliage()
    {
        var o = new SceneObject("Foliage");
        o.SetActive(false);
        var mesh = o.AddComponent<MeshHolder>().Mesh;
        // Vertices 1 and 3 are the top corners, at y 1, and are the ones the tests expect to move.
        mesh.Vertices = new[] { new Vector3(-0.5f, 0f, 0f), new Vector3(0.5f, 1f, 0f), new Vector3(0.5f, 0f, 0f), new Vector3(-0.5f, 1f, 0f) };
        var foliage = o.AddComponent<Folliage>();
        o.SetActive(true);
        return foliage;
    }

    /// <summary>
    /// The top right corner's x, 0.5 at rest, so anything beyond that is the bend.
    /// </summary>
    private static float Corner(Folliage f) => f.meshFilter!.Mesh.Vertices[1].x;

    [Fact]
    public void Foliage_bends_once_a_collider_has_crossed_its_middle_and_springs_back_toward_the_side_it_left_on_without_garbage()
    {
        var foliage = Foliage();
        var walker = Collider("Walker", "Untagged", new Vector3(-1.5f, 0f, 0f));
        foliage.OnTriggerBegin(walker);
        // Still left of the middle, the side it came in on, so nothing bends yet.
        walker.Transform.Position = new Vector3(-0.2f, 0f, 0f);
        foliage.OnTriggerStay(walker);
        Assert.False(foliage.isBending);
        Assert.Equal(0.5f, Corner(foliage));

        // Past the middle: bend = dx / (1 + half the walker's width of 1).
        walker.Transform.Position = new Vector3(0.75f, 0f, 0f);
        foliage.OnTriggerStay(walker);
        Assert.True(foliage.isBending);
        // 0.75 / (1 + 0.5) = 0.5, added to the corner's resting x.
        Approx.Equal(0.5f + 0.5f, Corner(foliage), 1e-3f);
        Approx.Equal(-0.5f + 0.5f, foliage.meshFilter!.Mesh.Vertices[3].x, 1e-3f);

        foliage.OnTriggerEnd(walker);
        Assert.Equal(10f, foliage.spring.force);
        // The spring starts from the bend the walker left behind, so the foliage does not jump on
        // release.
        Assert.Equal(0.5f, foliage.spring.pos);
        Assert.True(foliage.isRebounding);
        // Bent again every frame while it springs back, it makes no garbage.
        foliage.SetVertHorizontalOffset(0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) foliage.SetVertHorizontalOffset(0.5f - i * 0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        _game.Step(2000);
        Assert.False(foliage.isRebounding);
        // Compared without tolerance: once the rebound ends, the corner must be exactly at rest,
        // not merely near it.
        Assert.Equal(0.5f, Corner(foliage));
    }

    [Fact]
    public void A_collider_that_enters_and_leaves_on_one_side_leaves_the_foliage_unbent()
    {
        var foliage = Foliage();
        var walker = Collider("Walker", "Untagged", new Vector3(1.5f, 0f, 0f));
        foliage.OnTriggerBegin(walker);
        walker.Transform.Position = new Vector3(0.4f, 0f, 0f);
        foliage.OnTriggerStay(walker);
        foliage.OnTriggerEnd(walker);
        Assert.Equal(0f, foliage.spring.force);
        Assert.Equal(0f, foliage.spring.pos);
        // Leaving starts the rebound even with no bend; with force and position both 0 it has
        // nothing to move.
        Assert.True(foliage.isRebounding);
        Assert.Equal(0.5f, Corner(foliage));
    }
}
