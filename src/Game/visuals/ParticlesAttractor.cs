using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Pulls the live particles of a system toward a point, after they reach an age, and shortens the
/// lives of those that arrive, so they gather and vanish there.
/// </summary>
public class ParticlesAttractor : Behaviour
{
    public enum AttractorMode
    {
        /// <summary>Moves the particles toward the point by <see cref="attraction"/> units per second.</summary>
        Velocity = 0,
        /// <summary>Accelerates the particles toward the point by <see cref="attraction"/> units per second squared.</summary>
        Force = 1,
    }

    // Within these squared distances of the point a particle's remaining life is cut each frame.
    private const float VelocityArrivalSqr = 0.01f, VelocityLifeCut = 0.1f;
    private const float ForceArrivalSqr = 0.09f, ForceLifeCut = 0.3f;

    /// <summary>The system acted on (scene data); without it nothing happens.</summary>
    public ParticleSystem? pSys;
    /// <summary>The point pulled toward; empty: this object.</summary>
    public Transform? attractor;
    public float attraction = 2f;
    /// <summary>Particle age in seconds before the pull starts.</summary>
    public float attractionTime;
    public AttractorMode attractorMode = AttractorMode.Velocity;
    public bool worldSpaceParticles;
    [NotStored]
    public Particle[]? m_Particles;

    protected internal override void OnAfterFrame()
    {
        if (pSys == null) return;
        if (m_Particles == null || m_Particles.Length < pSys.MaxParticles) m_Particles = new Particle[pSys.MaxParticles];
        if (m_Particles.Length == 0) return;
        int n = pSys.GetParticles(m_Particles);

        // Only the system's position is taken off: its rotation and scale are not.
        var target = attractor != null ? attractor.Position : Transform.Position;
        if (!worldSpaceParticles) target -= pSys.Transform.Position;

        float dt = Clock.Delta;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref m_Particles[i];
            if (p.Age <= attractionTime) continue;
            if (attractorMode == AttractorMode.Velocity)
            {
                p.Position = Vector3.MoveTowards(p.Position, target, attraction * dt);
                if ((p.Position - target).SqrMagnitude < VelocityArrivalSqr) p.RemainingLifetime *= VelocityLifeCut;
            }
            else
            {
                p.Velocity += (target - p.Position).Normalized * (attraction * dt);
                if ((p.Position - target).SqrMagnitude < ForceArrivalSqr) p.RemainingLifetime *= ForceLifeCut;
            }
        }
        pSys.SetParticles(m_Particles, n);
    }
}
