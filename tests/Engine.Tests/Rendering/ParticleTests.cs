/*
 * Runs particle systems on a RenderFixture and reads back counts, particle buffers, recorded draws
 * and colours. Emitter builds a system with common settings, and the tests then override what they
 * need before stepping frames with f.Frame or calling Emit and SetParticles directly. The fixture
 * comes first in every test, because it creates the host and adds the simulation system that the
 * frames step. Clock.TimeScale is static, so setting it affects both systems of a test at once.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// A lifetime of 10 seconds outlasts the short runs here, so unless a test shortens it no
    /// particle dies and the count depends on emission alone.
    /// </summary>
    private static ParticleSystem Emitter(RenderFixture f, float rate = 60f)
    {
        var o = new SceneObject("Dust");
        var ps = o.AddComponent<ParticleSystem>();
        ps.RateOverTime = rate;
        ps.StartLifetime = 10f;
        ps.StartSpeed = 1f;
        return ps;
    }

    [Fact]
    public void Particles_stand_still_at_time_scale_zero_unless_they_run_on_the_unscaled_clock()
    {
        var f = new RenderFixture();
        var scaled = Emitter(f);
        var unscaled = Emitter(f);
        unscaled.UseUnscaledTime = true;
        f.Frame(30);
        var before = new Particle[100];
        int n = scaled.GetParticles(before);
        // At 60 particles a second, 30 frames of a sixtieth of a second give about 30; the range
        // leaves room for when the first one appears.
        Assert.InRange(n, 25, 31);

        Clock.TimeScale = 0f;
        int m = unscaled.ParticleCount;
        f.Frame(30);

        var after = new Particle[100];
        Assert.Equal(n, scaled.GetParticles(after));
        // Particles are compared by index, so GetParticles must also keep their order between the
        // two reads.
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(before[i].Position, after[i].Position);
            Assert.Equal(before[i].RemainingLifetime, after[i].RemainingLifetime);
        }
        Assert.True(unscaled.ParticleCount > m, "the unscaled system keeps emitting while the game stands still");
    }

    [Fact]
    public void Stop_ends_emission_and_the_system_is_stopped_once_the_last_particle_dies()
    {
        var f = new RenderFixture();
        var ps = Emitter(f, rate: 30f);
        ps.StartLifetime = 0.5f;
        f.Frame(10);
        // Ten frames at 30 a second make about five particles, all still younger than their 0.5
        // seconds.
        Assert.True(ps.IsEmitting && ps.IsPlaying && ps.ParticleCount > 0);

        ps.Stop();
        // Stop acts at once, without a frame, but the system counts as playing while particles are
        // alive.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        f.Host.RunUntil(() => ps.IsStopped, 60, what: "the last particle dies");
        Assert.Equal(0, ps.ParticleCount);

        // With emission switched off, Play must add nothing, though the rate is still 30.
        ps.EmissionEnabled = false;
        ps.Play();
        f.Frame(10);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Set_particles_replaces_the_live_ones_and_the_cap_holds()
    {
        var f = new RenderFixture();
        var ps = Emitter(f, rate: 0f);
        ps.MaxParticles = 3;
        var buffer = new Particle[5];
        // The x position holds the index, so the read below can tell which particles were kept.
        for (int i = 0; i < 5; i++) buffer[i] = new Particle { Position = new Vector3(i, 0f, 0f), StartLifetime = 1f, RemainingLifetime = 1f, StartSize = 1f, StartColor = Color.white };
        ps.SetParticles(buffer, 5);
        Assert.Equal(3, ps.ParticleCount);

        ps.Emit(10);
        Assert.Equal(3, ps.ParticleCount);
        var read = new Particle[3];
        ps.GetParticles(read);
        // An x of 2 at index 2 shows that the first three of the five were kept and that Emit at
        // the cap replaced none.
        Assert.Equal(new Vector3(2f, 0f, 0f), read[2].Position);
    }

    [Fact]
    public void World_space_particles_stay_behind_while_local_ones_move_with_the_emitter()
    {
        var f = new RenderFixture();
        f.Camera();
        var local = Emitter(f, rate: 0f);
        var world = Emitter(f, rate: 0f);
        world.SimulationSpace = ParticleSimulationSpace.World;
        // No speed and a point shape put each particle exactly on its emitter, so the mesh centre
        // gives its position without any spread.
        local.StartSpeed = world.StartSpeed = 0f;
        local.Shape = world.Shape = ParticleShape.Point;
        local.Emit(1);
        world.Emit(1);

        local.Transform.Position = new Vector3(5f, 0f, 0f);
        world.Transform.Position = new Vector3(5f, 0f, 0f);
        f.Frame();

        // The draws come in the order the systems were made: the local one has moved to 5, the
        // world one is still where it was emitted.
        var draws = f.Device.Passes[0].Draws;
        Assert.Equal(2, draws.Count);
        Assert.Equal(5f, draws[0].Mesh.Bounds.center.x, 3);
        Assert.Equal(0f, draws[1].Mesh.Bounds.center.x, 3);
        // One particle each, in quads made for 32 (the spare ones fold onto the first vertex).
        Assert.All(draws, d => Assert.Equal(128, d.Mesh.VertexCount));
    }

    [Fact]
    public void Colour_over_lifetime_multiplies_the_start_colour()
    {
        var f = new RenderFixture();
        var ps = Emitter(f, rate: 0f);
        // The colours are spread evenly over the lifetime. With 1 of 2 seconds left the particle
        // is halfway, so alpha is 0.5, times red's own alpha of 1.
        ps.ColorOverLifetime = new[] { Color.white, new Color(1f, 1f, 1f, 0f) };
        var p = new Particle { StartLifetime = 2f, RemainingLifetime = 1f, StartColor = Color.red };
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), ps.ColorOf(p));
    }
}
