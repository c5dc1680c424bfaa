using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Makes its object's particles ride along with a moving transform, such as the platform the
/// player stands on: a particle that has used 40 % of its life moves rigidly with the transform,
/// a newborn one not at all. The player's controller sets <see cref="SimulationTransform"/>.
/// Also follows the floating origin.
/// </summary>
public class ParticlesController : Behaviour
{
    /// <summary>At most this many particles are carried.</summary>
    public const int MaxParticles = 1000;

    /// <summary>Share of the remaining life from which a particle starts to ride (below it rides fully).</summary>
    private const float RideFrom = 0.6f;

    public Transform? simulationTransform;
    /// <summary>The ridden transform's world-to-local matrix as of the previous frame.</summary>
    public Matrix4x4 simulationWorldToLocalMatrix;
    [NotStored]
    public ParticleSystem? controlledParticleSystem;
    [NotStored]
    public Particle[] particles = new Particle[MaxParticles];

    /// <summary>The transform the particles ride on, or null: a new one is measured from now on; null stops the riding.</summary>
    public Transform? SimulationTransform
    {
        get => simulationTransform;
        set
        {
            if (value != null && !ReferenceEquals(value, simulationTransform)) simulationWorldToLocalMatrix = value.WorldToLocal;
            simulationTransform = value;
        }
    }

    protected internal override void OnEnabled() => Messenger.AddListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);

    protected internal override void OnDisabled() => Messenger.RemoveListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);

    protected internal override void OnFirstStart() => controlledParticleSystem = Get<ParticleSystem>();

    protected internal override void OnFrame()
    {
        if (simulationTransform == null || Clock.Delta <= 0f || controlledParticleSystem == null) return;
        int n = controlledParticleSystem.GetParticles(particles);
        var toWorld = simulationTransform.LocalToWorld;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            float r = p.StartLifetime > 0f ? p.RemainingLifetime / p.StartLifetime : 0f;
            float t = r >= RideFrom ? (r - RideFrom) / (1f - RideFrom) : 0f;
            // Where the particle would be had it moved rigidly with the transform since the last frame.
            var carried = toWorld.MultiplyPoint3x4(simulationWorldToLocalMatrix.MultiplyPoint3x4(p.Position));
            p.Position = Vector3.Lerp(carried, p.Position, t * t);
        }
        controlledParticleSystem.SetParticles(particles, n);
        simulationWorldToLocalMatrix = simulationTransform.WorldToLocal;
    }

    private void OnUniverseOffset(Vector3 offset)
    {
        if (controlledParticleSystem == null) return;
        int n = controlledParticleSystem.GetParticles(particles);
        for (int i = 0; i < n; i++) particles[i].Position += offset;
        controlledParticleSystem.SetParticles(particles, n);
    }
}
