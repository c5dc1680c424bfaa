using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// A player never comes to rest in the air: put at a point every unit along every ground outline of a
/// played level and walking off each way, it never stays more than a second without speed and without
/// ground while airborne (water, a rope, a pipe, the lander and the end point's hold aside).
/// </summary>
public sealed class RestingInTheAirTests
{
    private const double Step = 0.02;
    private const int WalkSteps = 100;
    private const float Spacing = 1f, Lift = 0.9f, StillSpeed = 0.1f, LongestRest = 1f;

    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void Walking_off_any_point_of_a_levels_ground_never_rests_in_the_air(string level) =>
        Probe(level, PlayerModel.Archetype.Astronaut, 10, () => Standpoints(Spacing).Select(p => new Spot(p.At + p.Up * Lift)));

    /// <summary>The kitten walks from every this many of the astronaut's points.</summary>
    private const int KittenStride = 12;

    /// <summary>
    /// The kitten, where its body differs: hung by its box (wider than its feet' circle) over the top
    /// corner of every ledge and walking onto it, and from a sample of the astronaut's points.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void The_kitten_at_ledges_and_points_of_a_levels_ground_never_rests_in_the_air(string level) =>
        Probe(level, PlayerModel.Archetype.Kitten, 0, () => LedgeCorners().Concat(Standpoints(Spacing).Where((_, i) => i % KittenStride == KittenStride / 2).Select(p => new Spot(p.At + p.Up * Lift))));

    /// <summary>Where a walk starts; with a way to walk (and the up the place must pull toward), else one walk each way.</summary>
    private sealed record Spot(Vector2 Centre, Vector2? Toward = null, Vector2? Up = null);

    private static void Probe(string level, PlayerModel.Archetype archetype, int leastWalks, Func<IEnumerable<Spot>> spots)
    {
        using var game = new ContentGame(level);
        game.Step(30);
        var player = game.Gm.player!;
        var body = game.Gm.playerModels.First(m => m.archetype == archetype);
        if (player.playerModel != body) player.SwapModel(player.playerModel, body);
        game.Step(2, Step);
        // Nothing may take the player away between the points: the end point's hold, the stars' flight
        // and the sun's sequence are not what the probe looks at.
        // (An end point's holder waits inactive until its zone is entered.)
        foreach (var end in Scenes.FindAll<TeleportPipe>().Select(p => p.Transform.Parent).Where(p => p != null)
            .SelectMany(p => p!.SceneObject.FindAllInChildren<TheEnd>(includeInactive: true)).Distinct())
            end.Enabled = false;
        foreach (var star in Scenes.FindAll<StarPickup>()) star.SceneObject.SetActive(false);
        var start = new Start(game);

        var found = new List<string>();
        int points = 0, walks = 0;
        foreach (var spot in spots().ToList())
        {
            points++;
            foreach (var key in spot.Toward == null ? new Key?[] { Key.LeftArrow, Key.RightArrow } : new Key?[] { null })
            {
                var rest = Walk(game, start, spot, key, ref walks);
                if (rest != null) found.Add($"from {spot.Centre} walking {key?.ToString() ?? "onto the ledge"}: {rest}");
            }
        }
        Assert.True(walks > leastWalks, $"{level} has {walks} walks from {points} spots");
        Assert.True(found.Count == 0, $"in {level} ({archetype}, {walks} walks), {found.Count} rests: " + string.Join("; ", found.Take(12)));
    }

    /// <summary>
    /// One walk from a spot, started from the level's own start state whatever walks came before: the
    /// player as it stood at the start (its body, timers, counters and health), upright in its pull and
    /// already running, the loose props back where they lay, the health bubbles earlier hits spilled taken back
    /// (left lying, they piled up walk after walk and slowed every step) and the random seed reset. A rest in the air
    /// longer than a second is described; none gives null, as does a spot whose pull is not the up it needs.
    /// </summary>
    private static string? Walk(ContentGame game, Start start, Spot spot, Key? key, ref int walks)
    {
        var player = game.Gm.player!;
        var centre = spot.Centre;
        start.Restore(game);
        game.Put(centre);
        game.Step(1, Step);
        // The pull of the place, then upright in it as a player reaches it.
        var up = -player.gravityDir;
        if (spot.Up is { } need && Vector2.Dot(up, need) < 0.9f) return null;
        Put(game, centre, up);
        var right = new Vector2(up.y, -up.x);
        var press = key ?? (Vector2.Dot(spot.Toward!.Value, right) > 0f ? Key.RightArrow : Key.LeftArrow);
        walks++;
        Rng.InitState(63);
        game.Input.Press(press);
        double still = 0;
        for (int i = 0; i < WalkSteps && still <= LongestRest; i++)
        {
            game.Step(1, Step);
            still = RestsInTheAir(player) ? still + Step : 0;
        }
        game.Input.Release(press);
        return still > LongestRest
            ? $"rests at {player.rigidBody2D!.Position} in {player.state}, gravity {player.gravityDir}, touching {Touching(player)}"
            : null;
    }

    /// <summary>What a walk starts from: the player's state and the loose props' poses at the level's start, with no spilled health bubbles.</summary>
    private sealed class Start
    {
        private readonly PlayerModel _body;
        private readonly bool _facingRight;
        private readonly int _health;
        private readonly float _jetPackTime;
        private readonly List<(Body2D Body, Vector2 At, float Rotation, BodyType Type)> _props = new();

        public Start(ContentGame game)
        {
            var player = game.Gm.player!;
            _body = player.playerModel!;
            _facingRight = player.facingRight;
            _health = player.playerHealth!.healthInit > 0 ? player.playerHealth.healthInit : 100;
            _jetPackTime = player.jetPackTime;
            foreach (var body in Scenes.FindAll<Body2D>())
                if (body.BodyType == BodyType.Dynamic && body != player.rigidBody2D && body.SceneObject.Layer != Layers.Enemies)
                    _props.Add((body, body.Position, body.Rotation, body.BodyType));
        }

        public void Restore(ContentGame game)
        {
            var player = game.Gm.player!;
            var health = player.playerHealth!;
            Free(player);
            // A hit's freeze and knock-back run out before the next walk.
            for (int i = 0; i < 40 && (health.flashRoutineNode != null || Clock.TimeScale == 0f); i++) game.Step(1, 0.1);
            if (player.playerModel != _body) player.SwapModel(player.playerModel, _body);
            if (player.facingRight != _facingRight) player.Flip();
            health.health = _health;
            health.dead = false;
            player.jump = player.jetPack = player.canJetPack = player.inputJump = player.inputJumpDown = player.inputAttack = false;
            player.stickToGround = player.localGravityFastOrient = false;
            player.canAirControl = player.canInputControl = player.canUpdate = true;
            player.airControlFactor = 1f;
            player.jumpCount = 1;
            player.wallJump = 0f;
            player.jetPackTime = _jetPackTime;
            player.externalForce = Vector2.Zero;
            player.externalForcePending.Clear();
            foreach (var timer in new[] { player.jumpTimer, player.inputJumpPendingTimer, player.attackTimer, player.externalForceTimer,
                player.flipGravityTimer, player.groundTimer, player.wallTimer, player.climbExitTimer })
                timer.Stop();
            player.state = PlayerControl.State.Idle;
            // The health bubbles a hit spilled on an earlier walk go back to their pool: the level started without them.
            var spilled = ObjectPoolManager.Instance!.healthBubblePool.template!.SceneObject.Name;
            foreach (var shot in Scenes.FindAll<Projectile>())
            {
                var destroyer = shot.SceneObject.Name == spilled ? shot.Get<Destroyer>() : null;
                if (destroyer != null) destroyer.DestroyObject();
            }
            foreach (var (prop, at, rotation, type) in _props)
            {
                if (prop == null) continue;
                prop.BodyType = type;
                prop.Position = at;
                prop.Rotation = rotation;
                prop.Velocity = Vector2.Zero;
                prop.AngularVelocity = 0f;
            }
        }
    }

    [Theory]
    [InlineData(WorldSystemScenes.Reef, "Crate 1")]
    [InlineData(ContentRegistry.SecondLevelName, "Crate")]
    [InlineData(Orbitkin.Content.Workshop.InsideWorkshopScene.SceneName, "Crate0")]
    public void On_a_loose_prop_the_player_stands_on_ground_and_jumps_off(string level, string name)
    {
        using var game = new ContentGame(level);
        game.Step(30);
        var player = game.Gm.player!;
        var body = player.rigidBody2D!;
        var prop = ContentGame.Get<Body2D>(name);
        var solid = prop.SceneObject.Get<Collider>()!;
        // Held still where it lies, the player dropped on top.
        prop.BodyType = BodyType.Kinematic;
        prop.Velocity = Vector2.Zero;
        float above = solid.Bounds.extents.Magnitude + 1f;
        var up = -player.gravityDir;
        // Once beside it the player takes the pull there, and is put above the prop along it.
        for (int i = 0; i < 3; i++)
        {
            Put(game, prop.Position + up * above, up);
            game.Step(5, Step);
            up = -player.gravityDir;
        }
        Put(game, prop.Position + up * above, up);
        game.Step(50, Step);
        Assert.True(player.groundCollider == solid, $"on {name} in {level} the ground is {(player.groundCollider == null ? "none" : player.groundCollider.SceneObject.Name)}, at {body.Position}");
        float from = Vector2.Dot(body.Position, up);
        game.Tap(Key.Space);
        game.Step(10, Step);
        Assert.True(Vector2.Dot(body.Position, up) - from > 0.5f, $"a jump off {name} rose {Vector2.Dot(body.Position, up) - from:F2}");
    }

    /// <summary>
    /// Driven in the air into the side of a ledge thinner than the body, the player falls past it: the
    /// side meets the body's box above the feet' circle, and the press's friction must not hold it.
    /// </summary>
    [Theory]
    [InlineData(InsideBestiaryScene.SceneName, -12.3f, 4.3f, true)]
    [InlineData(InsideBestiaryScene.SceneName, -12.3f, 4.6f, true)]
    [InlineData(InsideBestiaryScene.SceneName, -12.3f, 4.8f, true)]
    [InlineData(InsideBestiaryScene.SceneName, -7.7f, 4.6f, false)]
    public void Driven_against_a_thin_ledges_side_in_the_air_the_player_falls(string level, float x, float y, bool right)
    {
        using var game = new ContentGame(level);
        game.Step(30);
        var player = game.Gm.player!;
        // Already running when it gets there: the input is at full from the first step.
        game.Input.Press(right ? Key.RightArrow : Key.LeftArrow);
        game.Step(30, Step);
        Put(game, new Vector2(x, y), Vector2.Up);
        double still = 0, longest = 0;
        for (int i = 0; i < WalkSteps; i++)
        {
            game.Step(1, Step);
            still = RestsInTheAir(player) ? still + Step : 0;
            longest = Math.Max(longest, still);
        }
        Assert.True(longest <= LongestRest, $"from ({x}, {y}) the player rested {longest:F2} s in the air at {player.rigidBody2D!.Position}, touching {Touching(player)}");
        Assert.True(player.groundCollider != null, $"from ({x}, {y}) the player ended at {player.rigidBody2D!.Position} with no ground");
    }

    /// <summary>Still, with no ground, outside water, a rope, a pipe or the lander, with its own step running.</summary>
    private static bool RestsInTheAir(PlayerControl player) =>
        player.canUpdate && !player.inWater && player.groundCollider == null
        && player.state is not (PlayerControl.State.Swim or PlayerControl.State.Hang or PlayerControl.State.ExternalControl or PlayerControl.State.Climb)
        && player.rigidBody2D!.Velocity.Magnitude < StillSpeed;

    /// <summary>The solid colliders beside the player's body, by name and layer.</summary>
    private static string Touching(PlayerControl player)
    {
        var at = player.rigidBody2D!.Position;
        var near = Physics2D.OverlapCircleAll(at, 1f, ~0).Where(c => !c.IsTrigger && c.SceneObject != player.SceneObject && !c.Transform.IsChildOf(player.Transform));
        return string.Join(", ", near.Select(c => $"{c.SceneObject.Name} (layer {c.Layer})"));
    }

    /// <summary>Gives the player back from a rope or a controller it was taken by on the way.</summary>
    private static void Free(PlayerControl player)
    {
        if (player.state == PlayerControl.State.Hang && player.ropeControl != null) player.ropeControl.ReleaseControl();
        if (player.state == PlayerControl.State.ExternalControl)
        {
            var parent = player.Transform.Parent;
            Messenger.Send<SceneObject, bool>(player.SceneObject, "ExternalControl", parent == null ? player.SceneObject : parent.SceneObject, false);
        }
    }

    private static void Put(ContentGame game, Vector2 at, Vector2 up)
    {
        var player = game.Gm.player!;
        player.Transform.SetParent(null, worldPositionStays: true);
        game.Put(at);
        player.rigidBody2D!.Rotation = PlayerControl.UpAngle(up);
        player.state = PlayerControl.State.Idle;
    }

    /// <summary>Layers the player bumps into but does not stand on: creatures (a stomp), shots, pickups, the lander.</summary>
    private static readonly int[] NotFloors = { Layers.Enemies, Layers.Projectiles, Layers.ProjectilesPlayer, Layers.ProjectilesEnemies, Layers.Pickups, Layers.LunarLander, Layers.Player, Layers.Buddy };

    /// <summary>
    /// Points <paramref name="spacing"/> apart along the outlines of everything solid the player can stand
    /// on, each with the side of the outline that is open (where the player's body fits): both sides of a
    /// thin piece, neither inside solid rock.
    /// </summary>
    private static IEnumerable<(Vector2 At, Vector2 Up)> Standpoints(float spacing)
    {
        foreach (var collider in Solids())
            foreach (var (a, b) in Edges(collider))
            {
                float length = (b - a).Magnitude;
                if (length < 1e-4f) continue;
                var along = (b - a) / length;
                var normal = new Vector2(-along.y, along.x);
                for (float s = 0.5f * spacing; s < length; s += spacing)
                {
                    var at = a + along * s;
                    foreach (var up in new[] { normal, -normal })
                        if (Fits(at + up * Lift)) yield return (at, up);
                }
            }
    }

    /// <summary>
    /// Beside the top corner of every ledge (a face to stand on, at least a body long, dropping away at
    /// its end): the kitten just past the end, its box's overhang resting on the top, its circle hanging
    /// beside the face, to walk back onto the top.
    /// </summary>
    private static IEnumerable<Spot> LedgeCorners()
    {
        var kitten = GameManager.Instance!.playerModels.First(m => m.archetype == PlayerModel.Archetype.Kitten);
        var circle = (CircleCollider)kitten.bodyColliders[0]!;
        var box = (BoxCollider)kitten.bodyColliders[1]!;
        float lift = box.Size.y / 2f - box.Offset.y + 0.005f;
        if (box.Size.x / 2f <= circle.Radius + PlayerControl.PressReach) yield break;
        foreach (var collider in Solids())
            foreach (var ring in Rings(collider))
                for (int i = 0; i < ring.Length; i++)
                {
                    var v = ring[i];
                    foreach (var far in new[] { ring[(i + ring.Length - 1) % ring.Length], ring[(i + 1) % ring.Length] })
                    {
                        float length = (v - far).Magnitude;
                        if (length < 1f) continue;
                        var t = (v - far) / length;
                        foreach (var n in new[] { new Vector2(-t.y, t.x), new Vector2(t.y, -t.x) })
                        {
                            // The top's open side, and open past its end and below: a ledge, not a bend in the ground.
                            // The circle as near the face as the drive presses it in the air (a hair off), the box's overhang on the top.
                            var centre = v + t * (circle.Radius + PlayerControl.PressReach) + n * lift;
                            if (!Fits(v - t * 0.5f + n * 0.5f, 0.3f) || !Fits(centre + n * circle.Offset.y, circle.Radius - 0.02f)
                                || !Fits(v + t * 0.4f - n * 0.4f, 0.3f)) continue;
                            yield return new Spot(centre, -t, n);
                        }
                    }
                }
    }

    private static readonly List<Collider> Overlaps = new();

    /// <summary>Whether the player's body fits at <paramref name="centre"/>: no solid ground there.</summary>
    private static bool Fits(Vector2 centre, float radius = 0.45f)
    {
        Physics2D.OverlapCircleNonAlloc(centre, radius, Overlaps, PlayerControl.TerrainLayers);
        foreach (var c in Overlaps) if (!c.IsTrigger) return false;
        return true;
    }

    /// <summary>Everything solid the player can stand on: the ground, and loose props whatever their layer.</summary>
    private static List<Collider> Solids() => Scenes.FindAll<Collider>().Where(c => c.IsActiveAndEnabled && !c.IsTrigger
        && !NotFloors.Contains(c.Layer) && !Physics2D.GetIgnoreLayerCollision(Layers.Player, c.Layer)).ToList();

    /// <summary>A collider's outlines in world points.</summary>
    private static IEnumerable<Vector2[]> Rings(Collider collider)
    {
        var m = collider.Transform.LocalToWorld;
        Vector2 W(Vector2 p) => (Vector2)m.MultiplyPoint3x4(new Vector3(p.x, p.y, 0f));
        IEnumerable<Vector2[]> rings = collider switch
        {
            PolygonCollider polygon => Enumerable.Range(0, polygon.PathCount).Select(i => polygon.GetPath(i).Select(p => p + polygon.Offset).ToArray()),
            BoxCollider box => new[] { Box(box) },
            CircleCollider circle => new[] { Circle(circle) },
            _ => Array.Empty<Vector2[]>(),
        };
        return rings.Select(ring => ring.Select(W).ToArray());
    }

    /// <summary>A collider's outline as world edges.</summary>
    private static IEnumerable<(Vector2 A, Vector2 B)> Edges(Collider collider)
    {
        foreach (var ring in Rings(collider))
            for (int i = 0; i < ring.Length; i++)
                yield return (ring[i], ring[(i + 1) % ring.Length]);
    }

    private static Vector2[] Box(BoxCollider box)
    {
        var h = box.Size * 0.5f;
        return new[] { new Vector2(-h.x, -h.y), new Vector2(h.x, -h.y), new Vector2(h.x, h.y), new Vector2(-h.x, h.y) }.Select(p => p + box.Offset).ToArray();
    }

    private static Vector2[] Circle(CircleCollider circle)
    {
        int n = Math.Max(8, (int)(circle.Radius * MathF.PI * 2f / Spacing));
        return Enumerable.Range(0, n).Select(i => circle.Offset + new Vector2(MathF.Cos(i * 2f * MathF.PI / n), MathF.Sin(i * 2f * MathF.PI / n)) * circle.Radius).ToArray();
    }
}
