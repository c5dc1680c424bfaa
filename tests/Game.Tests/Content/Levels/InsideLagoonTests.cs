using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>
/// The water's test level from the game's own content, headless with physics: the pond, the lake and
/// the ocean round its planet, with crates and balls falling in and floating.
/// </summary>
public sealed class InsideLagoonTests : IDisposable
{
    private const double Frame = ContentGame.Frame;
    // The swell is drawn from the shared generator: the same surfaces every run.
    private readonly ContentGame _game = new(InsideLagoonScene.SceneName, beforeStart: () => Rng.InitState(28));

    public void Dispose() => _game.Dispose();

    private void Step(int frames) => _game.Host.RunFrames(frames, Frame);

    [Fact]
    public void The_pond_the_lake_and_the_ocean_are_the_levels_waters()
    {
        var waves = Scenes.FindAll<Wave>();
        Assert.Equal(new[] { "Lake", "Ocean", "Pond" }, waves.Select(w => w.SceneObject.Name).OrderBy(n => n));
        Assert.All(waves, w => Assert.True(w.SceneObject.CompareTag(Tags.Water)));
    }

    [Fact]
    public void Crates_and_balls_fall_into_each_water_and_ride_its_surface_without_spinning()
    {
        Step(600);
        var waves = Scenes.FindAll<Wave>();
        var floaters = Scenes.FindAll<Body2D>().Where(b => b.SceneObject.Name is "Crate" or "Ball").ToList();
        Assert.Equal(17, floaters.Count);
        var ridden = new HashSet<string>();
        foreach (var body in floaters)
        {
            // The water whose surface point is nearest, and the body's depth under that surface.
            var (wave, depth) = waves.Select(w => (w, d: Nearest(w, body.Position))).OrderBy(x => x.d).Select(x => (x.w, x.w.getWaveDepth(body.Position, out _))).First();
            ridden.Add(wave.SceneObject.Name);
            Assert.InRange(depth, 0f, 0.35f);
            Assert.True(MathF.Abs(body.AngularVelocity) < 20f, $"{body.SceneObject.Name} at {body.Position} in {wave.SceneObject.Name} spins at {body.AngularVelocity}, depth {depth}, v {body.Velocity}");
            Assert.InRange(body.Velocity.Magnitude, 0f, 1f);
        }
        Assert.Equal(3, ridden.Count);
    }

    private static float Nearest(Wave wave, Vector2 position)
    {
        int k = wave.getNearestWavePointId(position);
        var p = wave.wavePoints[k];
        Vector2 surface = (Vector2)wave.Transform.TransformPoint(p.origin + p.up * p.position);
        return (surface - position).Magnitude;
    }

    [Fact]
    public void The_surfaces_swell_while_their_springs_rest()
    {
        Step(900);
        foreach (var wave in Scenes.FindAll<Wave>())
        {
            var before = wave.mesh!.Vertices;
            Step(30);
            var after = wave.mesh.Vertices;
            float moved = 0f;
            for (int i = 1; i < before.Length; i += 3) moved = MathF.Max(moved, (after[i] - before[i]).Magnitude);
            Assert.True(moved > 1e-3f, $"{wave.SceneObject.Name} moved {moved}");
            Assert.All(wave.wavePoints, p => Assert.InRange(p.position, wave.yOffset - 0.05f, wave.yOffset + 0.05f));
        }
    }

    [Fact]
    public void The_lander_set_down_over_the_ocean_floats_on_it()
    {
        var lander = GameManager.Instance!.lander!;
        Step(120);
        var centre = InsideLagoonScene.PlanetCentre;
        float surface = InsideLagoonScene.OceanBaseRadius + InsideLagoonScene.OceanDepth;
        lander.rigidBody2D!.Position = centre + new Vector2(0f, surface + 3f);
        lander.rigidBody2D.Velocity = Vector2.Zero;
        float lowest = float.PositiveInfinity, sum = 0f;
        for (int i = 0; i < 300; i++)
        {
            Step(1);
            float r = (lander.rigidBody2D.Position - centre).Magnitude;
            lowest = MathF.Min(lowest, r);
            sum += r;
        }
        // Afloat: the hull's centre near the surface, never down on the sea bed, and resting.
        Assert.InRange(sum / 300f, surface - 0.9f, surface + 0.9f);
        Assert.True(lowest > InsideLagoonScene.PlanetRadius + 0.9f, $"down to {lowest}");
        Assert.InRange(lander.rigidBody2D.Velocity.Magnitude, 0f, 1f);
    }

    [Fact]
    public void The_lander_flies_from_its_pad_over_the_wall_to_the_ocean_and_back_to_its_pad()
    {
        Step(120);
        var gm = GameManager.Instance!;
        var lander = gm.lander!;
        var pad = (Vector2)lander.Transform.Position;
        // Boarded as a player does: beside it, "Use".
        _game.Put(pad + new Vector2(-1.8f, -0.6f));
        _game.Host.RunUntil(() => lander.externalRequested != null, 120, Frame, "the lander offers boarding");
        _game.Tap(Key.E);
        Step(10);
        Assert.NotNull(lander.GetExternalControled());

        // Up over the right wall, across and down onto the sea over the planet's top.
        var centre = InsideLagoonScene.PlanetCentre;
        float sea = InsideLagoonScene.OceanBaseRadius + InsideLagoonScene.OceanDepth;
        float over = InsideLagoonScene.WallHeight + 4f;
        Fly(lander, new Vector2(pad.x, over), 1f);
        Fly(lander, new Vector2(centre.x - sea, over + 2f), 3f);
        Fly(lander, new Vector2(centre.x, centre.y + sea + 4f), 3f);
        _game.Host.RunUntil(() => lander.inWater, 300, Frame, "the lander sets down on the sea");
        Step(120);
        Assert.True(lander.inWater, $"afloat, at {lander.rigidBody2D!.Position}");

        // And back: up off the sea, over the wall and down onto the bank it left.
        Fly(lander, new Vector2(centre.x, centre.y + sea + 11f), 3f);
        Fly(lander, new Vector2(pad.x + 8f, centre.y + sea + 11f), 3f);
        Fly(lander, new Vector2(pad.x, over), 2f);
        Fly(lander, pad + new Vector2(0f, 1.5f), 1.5f);
        _game.Host.RunUntil(() => lander.groundCollider != null && lander.rigidBody2D!.Velocity.Magnitude < 0.2f, 600, Frame, "the lander comes to rest");
        Assert.True(lander.groundCollider?.Name == "RightBank", $"down on {lander.groundCollider?.Name} at {lander.rigidBody2D!.Position}, up {lander.Transform.Up}");
        Assert.InRange(lander.rigidBody2D!.Position.x, InsideLagoonScene.GroundTo - 8f, InsideLagoonScene.GroundTo);
    }

    /// <summary>
    /// Flies the boarded lander to within <paramref name="near"/> of <paramref name="target"/> with its keys: it
    /// turns toward the change of speed it needs (never more than 60° off upright), burns while it points near so,
    /// and coasts upright when it needs to come down.
    /// </summary>
    private void Fly(LanderControl lander, Vector2 target, float near)
    {
        var body = lander.rigidBody2D!;
        bool burning = false;
        for (int f = 0; f < 1500; f++)
        {
            var to = target - body.Position;
            if (to.Magnitude < near && body.Velocity.Magnitude < 2f) break;
            // All of the flight is over the tops of the bank and the planet: upright is the world's up.
            var upright = new Vector2(0f, 1f);
            var need = to.Normalized * Math.Clamp(to.Magnitude, 1.5f, 7f) - body.Velocity;
            // A burn pushes only along the lander's up and stands in for gravity: going down is coasting.
            var aim = Vector2.Dot(need, upright) < -1f || need.Magnitude < 1f ? upright : need.Normalized;
            float tilt = Vector2.SignedAngle(upright, aim);
            if (MathF.Abs(tilt) > 60f) aim = Rotate(upright, MathF.Sign(tilt) * 60f);
            var up = (Vector2)lander.Transform.Up;
            float angle = Vector2.SignedAngle(up, aim);
            // A side jet's touch turns it at some 470°/s, and its spin dies away slowly: a touch starts a turn, one the other way ends it.
            float spin = Math.Clamp(angle * 8f, -470f, 470f) - body.AngularVelocity;
            burning = MathF.Abs(angle) < 40f && Vector2.Dot(need, up) > (burning ? -0.5f : 0.3f);
            _game.Input.SetKey(Key.A, spin > 120f).SetKey(Key.D, spin < -120f).SetKey(Key.Space, burning);
            Step(1);
        }
        _game.Input.Release(Key.A).Release(Key.D).Release(Key.Space);
        Assert.True((target - body.Position).Magnitude < near + 1f, $"the lander flew to {body.Position} on its way to {target}");
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.x * c - v.y * s, v.x * s + v.y * c);
    }

    [Fact]
    public void The_player_under_the_pond_knows_its_depth_swims_and_rises_while_jump_is_held()
    {
        Step(120);
        var player = GameManager.Instance!.player!;
        var pond = Scenes.FindAll<Wave>().Single(w => w.SceneObject.Name == "Pond");
        var start = InsideLagoonScene.PondAt + new Vector2(10f, 0.5f);
        player.rigidBody2D!.Position = start;
        player.rigidBody2D.Velocity = Vector2.Zero;
        Step(6);
        float expected = pond.getWaveDepth(player.rigidBody2D.Position, out _);
        Assert.True(expected > 1.5f, $"depth {expected}");
        Assert.Equal(expected, player.waterDepth, 0.2f);
        Assert.Equal(new Vector2(0f, 1f), player.waterUp);
        Step(30);
        Assert.Equal(PlayerControl.State.Swim, player.state);

        // Held jump, the water pulls with 1.2 times gravity against its lift of 85 per unit of mass: the player rises.
        float before = player.rigidBody2D.Position.y;
        _game.Input.Press(Key.Space);
        Step(40);
        _game.Input.Release(Key.Space);
        Assert.True(player.rigidBody2D.Position.y > before + 1f, $"rose from {before} to {player.rigidBody2D.Position.y}");
    }
}

/// <summary>The benchmark arena loads as a level: a planet of about 1,000 collider vertices, a 400-point ocean and 200 floaters afloat on it.</summary>
public sealed class BenchArenaTests : IDisposable
{
    // The swell is drawn from the shared generator: the same surfaces every run.
    private readonly ContentGame _game = new(BenchArenaScene.SceneName, beforeStart: () => Rng.InitState(28));
    private readonly EngineHost _host;

    public BenchArenaTests() => _host = _game.Host;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_arena_holds_its_planet_ocean_and_floaters_and_they_float()
    {
        Assert.Equal(BuildList.IndexOf(BenchArenaScene.SceneName), GameManager.Instance!.sceneInfos[BenchArenaScene.SceneName].sceneBuildId);
        var planet = Scenes.FindAll<Orbitkin.Game.Worlds.World>().Single().Get<PolygonCollider>()!;
        int vertices = 0;
        for (int i = 0; i < planet.PathCount; i++) vertices += planet.GetPathSpan(i).Length;
        Assert.InRange(vertices, 900, 1100);
        var ocean = Scenes.FindAll<Wave>().Single();
        Assert.Equal(400, ocean.wavePoints.Length);
        _host.RunFrames(600, 1.0 / 60.0);
        var floaters = Scenes.FindAll<Body2D>().Where(b => b.SceneObject.Name is "Crate" or "Ball").ToList();
        Assert.Equal(200, floaters.Count);
        float surface = BenchArenaScene.OceanBaseRadius + BenchArenaScene.OceanDepth;
        Assert.All(floaters, b => Assert.InRange(b.Position.Magnitude, surface - 0.5f, surface + 0.6f));
    }
}

