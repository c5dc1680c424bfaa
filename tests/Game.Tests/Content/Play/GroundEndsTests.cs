using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// Off the end of any ground a player is caught: put at each end of the ground under every fixed-direction
/// field (an Inside level's flat floor, a zone on a planet) and on top of every planet, walking, jumping
/// or flying the jetpack outward, the player is never outside every field and away from all ground for
/// more than 3 s.
/// </summary>
public sealed class GroundEndsTests
{
    private const double Step = LevelStartFixture.StepFrame;

    /// <summary>How long a probe's input lasts, how long after it the player is watched, and the longest time allowed lost.</summary>
    private const float InputFor = 5f, WatchFor = 4f, LostFor = 3f;

    /// <summary>Farther than this from every solid the player is away from the ground.</summary>
    private const float GroundNear = 3f;

    /// <summary>How a player heads outward: the jump's key down at a frame of 0.02 s.</summary>
    private static readonly (string Style, Func<int, bool> Jump)[] Styles =
    {
        ("walking", _ => false),
        ("jumping", f => f % 30 < 8),
        ("flying the jetpack", _ => true),
    };

    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void Walking_jumping_or_flying_off_every_end_of_the_ground_the_player_is_caught(string level)
    {
        using var game = new ContentGame(level, Step, animation: true, beforeStart: () => Rng.InitState(28));
        game.Step(30, Step);
        var probes = Probes(game.Gm.player!.defaultTerrainLayerMask);
        Assert.NotEmpty(probes);
        var failed = new List<string>();
        foreach (var (name, at, outward) in probes)
            foreach (var (style, jump) in Styles)
            {
                string? lost = Lost(game, at, outward, jump);
                if (lost != null) failed.Add($"{style} off {name} {at}: {lost}");
            }
        Assert.True(failed.Count == 0, $"{level}:\n" + string.Join("\n", failed));
    }

    /// <summary>
    /// Where a probe starts, and the way out: standing on the outermost ground under each end of every
    /// fixed-direction field, heading out past that end; on top of every planet, heading along its surface.
    /// </summary>
    private static List<(string Name, Vector2 At, Vector2 Outward)> Probes(int terrain)
    {
        var probes = new List<(string, Vector2, Vector2)>();
        foreach (var field in Scenes.FindAll<LocalGravity>().Where(f => f.priority >= 1 && !f.IsRadial))
        {
            var box = field.SceneObject.Get<BoxCollider>();
            if (box == null) continue;
            var t = field.Transform;
            var down = ((Vector2)t.TransformDirection(field.gravity)).Normalized;
            var up = -down;
            var right = new Vector2(up.y, -up.x);
            var centre = (Vector2)t.TransformPoint(new Vector3(box.Offset.x, box.Offset.y, 0f));
            float halfWidth = box.Size.x / 2f, height = box.Size.y;
            var top = centre + up * (height / 2f);
            // The columns across the field where a ray down from its top finds ground inside it.
            var columns = new List<(float S, Vector2 Ground)>();
            for (float s = -halfWidth + 0.25f; s <= halfWidth - 0.25f; s += 0.5f)
            {
                var hit = Physics2D.RaycastAll(top + right * s, down, height, terrain)
                    .Where(h => !h.Collider!.IsTrigger && h.Collider.AttachedBody is not { BodyType: BodyType.Dynamic })
                    .OrderBy(h => h.Distance).FirstOrDefault();
                if (hit.Collider != null) columns.Add((s, hit.Point));
            }
            if (columns.Count == 0) continue;
            probes.Add(($"the left end of {field.SceneObject.Name}", Clear(columns[0].Ground, up, terrain), -right));
            probes.Add(($"the right end of {field.SceneObject.Name}", Clear(columns[^1].Ground, up, terrain), right));
        }
        foreach (var world in Scenes.FindAll<LocalGravity>().Where(f => f.priority == 0 && f.ShapeCollider != null))
        {
            // The highest place on the planet's ground where the player stands clear of everything on it.
            var shape = world.ShapeCollider!;
            var b = shape.Bounds;
            var centre = new Vector2(b.center.x, b.center.y);
            float reach = b.size.Magnitude;
            for (int a = 0; a < 360; a += 10)
            {
                float angle = (a % 20 == 0 ? a / 2 : -(a + 10) / 2) * Mathf.Deg2Rad;
                var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
                var hit = Physics2D.RaycastAll(centre + dir * reach, -dir, reach, terrain).Where(h => h.Collider == shape).OrderBy(h => h.Distance).FirstOrDefault();
                if (hit.Collider == null) continue;
                var at = hit.Point + dir * 0.7f;
                if (!Physics2D.OverlapCircleAll(at, 0.6f, terrain).All(c => c.IsTrigger)) continue;
                probes.Add(($"the top of {shape.SceneObject.Name}", at, new Vector2(dir.y, -dir.x)));
                break;
            }
        }
        return probes;
    }

    /// <summary>The first place above <paramref name="ground"/> where the player stands clear of everything.</summary>
    private static Vector2 Clear(Vector2 ground, Vector2 up, int terrain)
    {
        for (float h = 0.7f; h < 4f; h += 0.2f)
            if (Physics2D.OverlapCircleAll(ground + up * h, 0.6f, terrain).All(c => c.IsTrigger)) return ground + up * h;
        return ground + up * 0.7f;
    }

    /// <summary>
    /// Runs one probe: the player put at <paramref name="at"/>, the key toward <paramref name="outward"/>
    /// held with the jump worked by <paramref name="jump"/>; what went wrong, or null when the player was
    /// never lost (outside every field and away from all ground) for longer than allowed.
    /// </summary>
    private static string? Lost(ContentGame game, Vector2 at, Vector2 outward, Func<int, bool> jump)
    {
        var player = game.Gm.player!;
        game.Input.Release(Key.A).Release(Key.D).Release(Key.Space);
        game.Put(at);
        game.Step(25, Step);
        var key = Vector2.Dot(outward, (Vector2)player.Transform.Right) >= 0f ? Key.D : Key.A;
        int inputFrames = (int)(InputFor / Step), frames = (int)((InputFor + WatchFor) / Step);
        float lost = 0f, longest = 0f;
        Vector2 lostAt = default;
        for (int f = 0; f < frames; f++)
        {
            game.Input.SetKey(key, f < inputFrames).SetKey(Key.Space, f < inputFrames && jump(f));
            game.Step(1, Step);
            player = game.Gm.player!;
            var p = player.rigidBody2D!.Position;
            bool held = player.state == PlayerControl.State.ExternalControl;
            bool away = Physics2D.OverlapCircleAll(p, GroundNear, player.defaultTerrainLayerMask).All(c => c.IsTrigger);
            // A planet the player last stood in pulls it back to its ground, however far the flight: lost is
            // out of every field with only a fixed direction remembered, a fall that never ends.
            var last = player.localGravityDefault;
            bool falling = last == null || last.priority != 0;
            lost = !held && player.localGravityInfosCount == 0 && away && falling ? lost + (float)Step : 0f;
            if (lost > longest)
            {
                longest = lost;
                lostAt = p;
            }
        }
        game.Input.Release(key).Release(Key.Space);
        return longest > LostFor ? $"lost for {longest:0.0} s, at {lostAt}, ending at {player.rigidBody2D!.Position}" : null;
    }
}
