using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// Every template of the browser with a loose body (a moving body no joint holds that the world
/// would pull: the weight plate's crate, the floating crate and ball), placed on
/// top of a round planet, saved, opened again and played for 3 s: each loose body comes to rest on
/// the ground straight below where it was placed along the planet's pull, not rolled or slid away.
/// </summary>
public sealed class TemplateLooseBodiesTests : EditorHandFixture
{
    public TemplateLooseBodiesTests()
        : base("orbitkin-loose-bodies")
    {
    }

    /// <summary>The planet's radius once scaled by 4, so the widest template stands on it.</summary>
    private const float Radius = 20f;

    /// <summary>The moving bodies under <paramref name="placed"/> that no joint holds and that do not steer themselves (a creature's own pull), by path.</summary>
    private static Dictionary<string, Body2D> LooseBodies(SceneObject placed)
    {
        var joints = placed.FindAllInChildren<Joint2D>(includeInactive: true);
        var found = new Dictionary<string, Body2D>();
        foreach (var body in placed.FindAllInChildren<Body2D>())
        {
            if (body.BodyType != BodyType.Dynamic || body.SceneObject.Get<Joint2D>() != null || joints.Any(j => j.ConnectedBody == body)) continue;
            // Creatures and the buddy move by their own rule, and the maze's marble rolls in the maze's own pull.
            if (body.SceneObject.Components.Any(c => c is Orbitkin.Game.Actors.EnemyControl or Orbitkin.Game.Actors.BuddyControl)) continue;
            if (body.SceneObject.Get<Orbitkin.Game.Player.GravityControl>() is { localGravityDefault: not null }) continue;
            string path = body.SceneObject.Name;
            for (var t = body.Transform.Parent; t != null && t != placed.Transform.Parent; t = t.Parent) path = t.SceneObject.Name + "/" + path;
            found[path] = body;
        }
        return found;
    }

    /// <summary>On top of the planet, and on its flank turned to stand up from it, as a designer places things round a planet.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    [InlineData(-50f)]
    public void Every_loose_body_of_a_template_placed_on_a_round_planet_rests_on_the_ground_below_where_it_was_placed(float degrees)
    {
        var failures = new List<string>();
        var checkedBodies = new List<string>();
        float turn = degrees * MathF.PI / 180f;
        string x = DevConsole.Format((Radius + 1f) * MathF.Sin(turn)), y = DevConsole.Format((Radius + 1f) * MathF.Cos(turn));
        foreach (var entry in BrowserEntries)
        {
            string name = entry.asset!.Name;
            if (name == "Planet") continue;
            Click(Tool<ed_NewSceneButton>());
            Assert.Equal("Placed Planet.", Run("place Planet 0 0"));
            Assert.Equal("Scale: 4 4 1.", Run("inspect Scale 4 4 1"));
            Assert.Equal($"Placed {name}.", Run($"place {name} {x} {y}"));
            if (LooseBodies(ed_Selection.activeObject!).Count == 0) continue;
            Assert.StartsWith("Rotation: ", Run($"inspect Rotation 0 0 {DevConsole.Format(-degrees)}"));

            Assert.Equal("Saved loose.", Run("level_save loose"));
            Assert.Equal("Opened loose.", Run("level_open loose"));
            Frames();
            var placed = ed_Scene.Children().First(o => o.Name == name);
            var bodies = LooseBodies(placed);
            // Where each was placed, and the ground straight below it along the planet's pull.
            var start = bodies.ToDictionary(b => b.Key, b => b.Value.Transform.Position);

            var game = GameManager.Instance!;
            game.PauseGame(false);
            try
            {
                Frames(150);
            }
            finally
            {
                game.PauseGame(true);
            }
            foreach (var (path, body) in bodies)
            {
                checkedBodies.Add(name + ": " + path);
                var from = start[path];
                var up = new Vector2(from.x, from.y).Normalized;
                var at = body.Transform.Position;
                var p = new Vector2(at.x, at.y);
                // Off the line straight down from where it was placed, and its height over the planet's ground.
                float aside = MathF.Abs(up.x * p.y - up.y * p.x);
                float height = Vector2.Dot(p, up) - Radius;
                float speed = body.Velocity.Magnitude;
                if (aside > 0.5f || speed > 0.05f || height < 0f || height > 1.1f)
                    failures.Add($"{name}: {path} placed at {from}, after 3 s at {at} ({aside:0.##} aside, {height:0.##} over the ground, moving at {speed:0.###})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\nchecked: " + string.Join(", ", checkedBodies));
        Assert.Contains(checkedBodies, b => b.StartsWith("WeightPlate: ", StringComparison.Ordinal));
        Assert.Contains(checkedBodies, b => b.StartsWith("FloatingCrate: ", StringComparison.Ordinal));
    }

    /// <summary>Where no field pulls (a level of its own ground, without planets), the crate still falls by the world's down, as before.</summary>
    [Fact]
    public void Outside_every_field_the_crate_falls_by_the_worlds_down()
    {
        Click(Tool<ed_NewSceneButton>());
        Assert.Equal("Placed WeightPlate.", Run("place WeightPlate 0 0"));
        var crate = LooseBodies(ed_Selection.activeObject!)["WeightPlate/PlateCrate"];
        var from = crate.Transform.Position;
        var game = GameManager.Instance!;
        game.PauseGame(false);
        try
        {
            Frames(25);
        }
        finally
        {
            game.PauseGame(true);
        }
        var at = crate.Transform.Position;
        Assert.True(from.y - at.y > 0.5f && MathF.Abs(at.x - from.x) < 1e-3f, $"from {from} to {at}");
    }
}
