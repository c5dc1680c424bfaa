using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Rendering;

/// <summary>Where particles live: relative to the emitter (they move with it) or in the world (they stay behind).</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}

/// <summary>Where particles start and which way they fly, in the emitter's xy plane.</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's position in a random direction.</summary>
    Point,
    /// <summary>From a random point in a disc of <see cref="ParticleSystem.ShapeRadius"/>, outward from its centre.</summary>
    Circle,
    /// <summary>From a segment of <see cref="ParticleSystem.ShapeRadius"/> across the emitter, along its +y within ±<see cref="ParticleSystem.ShapeAngle"/>.</summary>
    Cone,
}

/// <summary>A value picked uniformly between two bounds for each new particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    internal float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

/// <summary>One live particle. Age is <see cref="StartLifetime"/> − <see cref="RemainingLifetime"/>, in seconds.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Rotation about the view axis in degrees.</summary>
    public float Rotation;

    public readonly float Age => StartLifetime - RemainingLifetime;
}

/// <summary>
/// Emits, moves and ages particles on the scaled clock (or the unscaled one when
/// <see cref="UseUnscaledTime"/>), after the frame's after-frame callbacks; a
/// <see cref="ParticleSystemRenderer"/> on the same object draws them as camera-facing quads. The
/// settings below are scene data; <see cref="GetParticles"/> and <see cref="SetParticles"/> let
/// effects move live particles (at most <see cref="MaxParticles"/>).
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly List<ParticleSystem> Registry = new();

    // Made at the first emission: most systems of a level wait for an event that may never come.
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _emitDebt;
    private Random _random = new(1);
    private int _seed = 1;
    private State _state = State.Stopped;
    private bool _emitting;

    static ParticleSystem()
    {
        EngineHost.ResetState += () => Registry.Clear();
    }

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>World gravity the gravity modifier scales, in units per second squared.</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    // ---- main settings ----

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start the cycle over when it ends; otherwise emission stops after one cycle.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Starts playing when created.</summary>
    public bool PlayOnStart { get; set; } = true;

    public FloatRange StartLifetime { get; set; } = 1f;

    /// <summary>Start speed in units per second along the shape's direction.</summary>
    public FloatRange StartSpeed { get; set; } = 2f;

    /// <summary>Edge length of the particle quads in world units.</summary>
    public FloatRange StartSize { get; set; } = 0.5f;

    /// <summary>Start rotation in degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    public Color StartColor { get; set; } = Color.white;

    /// <summary>Multiplies <see cref="Gravity"/>; 0 means no gravity.</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>The most particles alive at once; emission waits while the system is full.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Simulate on the unscaled clock (keeps running while the game's time scale is 0).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Seed of the system's own random numbers (the shared generator is not touched); set before playing.</summary>
    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    // ---- emission ----

    /// <summary>Whether new particles are made; live ones go on either way.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>New particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    // ---- shape ----

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Radius of the circle, or half width of the cone's base, in the emitter's units.</summary>
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Half angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    // ---- over lifetime ----

    /// <summary>Colour keys spread evenly over a particle's life, multiplying its start colour; empty for none.</summary>
    public Color[] ColorOverLifetime { get; set; } = Array.Empty<Color>();

    /// <summary>Size multiplier at the end of a particle's life (1 at its start, linear between).</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    // ---- state ----

    /// <summary>Playing: emitting, or stopped emitting with particles still alive.</summary>
    public bool IsPlaying => _state == State.Playing && (_emitting || _count > 0);

    /// <summary>True while new particles are being made.</summary>
    public bool IsEmitting => _state == State.Playing && _emitting && EmissionEnabled;

    /// <summary>Not playing and not paused: no emission and no live particles.</summary>
    public bool IsStopped => !IsPlaying && _state != State.Paused;

    public bool IsPaused => _state == State.Paused;

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    /// <summary>The enabled systems on active objects.</summary>
    internal static IReadOnlyList<ParticleSystem> Active => Registry;

    /// <summary>Starts (or resumes) emitting; a stopped system starts a new cycle.</summary>
    public void Play()
    {
        if (_state == State.Stopped || !_emitting) _time = 0f;
        _state = State.Playing;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _emitDebt = 0f;
        if (clear) Clear();
        if (_count == 0) _state = State.Stopped;
    }

    /// <summary>Freezes the particles and emission until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (_state == State.Playing) _state = State.Paused;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Makes <paramref name="count"/> particles now (within <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < MaxParticles; i++) EmitOne();
    }

    /// <summary>Copies the live particles into the buffer and returns how many it holds.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of the buffer (capped at <see cref="MaxParticles"/>).</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        count = Math.Clamp(Math.Min(count, buffer.Length), 0, MaxParticles);
        EnsureCapacity(count);
        Array.Copy(buffer, _particles, count);
        _count = count;
    }

    /// <summary>Advances the system by dt seconds (the renderer's simulation step calls it each frame).</summary>
    public void Simulate(float dt)
    {
        if (_state != State.Playing || dt <= 0f) return;

        // Age, drop the dead (keeping the order, oldest first), then move.
        int kept = 0;
        Vector3 gravity = Gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[kept++] = p;
        }
        _count = kept;

        if (_emitting)
        {
            if (EmissionEnabled && RateOverTime > 0f)
            {
                _emitDebt += RateOverTime * dt;
                while (_emitDebt >= 1f)
                {
                    _emitDebt -= 1f;
                    if (_count < MaxParticles) EmitOne();
                }
            }
            _time += dt;
            if (_time >= Duration)
            {
                if (Loop) _time = Duration > 0f ? _time % Duration : 0f;
                else _emitting = false;
            }
        }
        if (!_emitting && _count == 0) _state = State.Stopped;
    }

    /// <summary>The colour of a particle now: start colour × the lifetime keys.</summary>
    internal Color ColorOf(in Particle p)
    {
        var keys = ColorOverLifetime;
        if (keys.Length == 0) return p.StartColor;
        float t = p.StartLifetime > 0f ? Mathf.Clamp01(p.Age / p.StartLifetime) : 1f;
        if (keys.Length == 1) return p.StartColor * keys[0];
        float a = t * (keys.Length - 1);
        int k = Math.Min((int)a, keys.Length - 2);
        return p.StartColor * Color.Lerp(keys[k], keys[k + 1], a - k);
    }

    /// <summary>The quad size of a particle now.</summary>
    internal float SizeOf(in Particle p)
    {
        float t = p.StartLifetime > 0f ? Mathf.Clamp01(p.Age / p.StartLifetime) : 1f;
        return p.StartSize * Mathf.Lerp(1f, SizeOverLifetimeEnd, t);
    }

    internal ReadOnlySpan<Particle> Live => new(_particles, 0, _count);

    /// <summary>
    /// Copies every setting when an object is instantiated (the random seed too, so the copy's
    /// generator starts where a fresh system with that seed does). Live particles and the play state
    /// are not copied: a copy is a new effect, like a pooled burst or a fresh pickup's sparkle, and
    /// starts its own cycle when created if <see cref="PlayOnStart"/>, or waits for <see cref="Play"/>.
    /// </summary>
    protected internal override void CopyStateFrom(Component template, IReferenceMap references)
    {
        var t = (ParticleSystem)template;
        Duration = t.Duration;
        Loop = t.Loop;
        PlayOnStart = t.PlayOnStart;
        StartLifetime = t.StartLifetime;
        StartSpeed = t.StartSpeed;
        StartSize = t.StartSize;
        StartRotation = t.StartRotation;
        StartColor = t.StartColor;
        GravityModifier = t.GravityModifier;
        SimulationSpace = t.SimulationSpace;
        MaxParticles = t.MaxParticles;
        UseUnscaledTime = t.UseUnscaledTime;
        RandomSeed = t._seed;
        EmissionEnabled = t.EmissionEnabled;
        RateOverTime = t.RateOverTime;
        Shape = t.Shape;
        ShapeRadius = t.ShapeRadius;
        ShapeAngle = t.ShapeAngle;
        // The keys are the copy's own: an effect recolouring one copy's keys leaves the others alone.
        ColorOverLifetime = (Color[])t.ColorOverLifetime.Clone();
        SizeOverLifetimeEnd = t.SizeOverLifetimeEnd;
    }

    protected internal override void OnCreate()
    {
        if (Get<ParticleSystemRenderer>() == null) AddComponent<ParticleSystemRenderer>();
        if (PlayOnStart) Play();
    }

    protected internal override void OnEnabled() => Registry.Add(this);

    protected internal override void OnDisabled() => Registry.Remove(this);

    private void EmitOne()
    {
        EnsureCapacity(_count + 1);
        Vector3 position, direction;
        switch (Shape)
        {
            case ParticleShape.Point:
            {
                float a = _random.NextSingle() * MathF.Tau;
                position = Vector3.Zero;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                break;
            }
            case ParticleShape.Circle:
            {
                float a = _random.NextSingle() * MathF.Tau;
                float r = ShapeRadius * MathF.Sqrt(_random.NextSingle());
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                position = direction * r;
                break;
            }
            default:
            {
                float across = (_random.NextSingle() * 2f - 1f);
                float angle = across * ShapeAngle * Mathf.Deg2Rad;
                position = new Vector3(across * ShapeRadius, 0f, 0f);
                direction = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
                break;
            }
        }
        var velocity = direction * StartSpeed.Pick(_random);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }
        float life = MathF.Max(0.0001f, StartLifetime.Pick(_random));
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            StartLifetime = life,
            RemainingLifetime = life,
            StartSize = StartSize.Pick(_random),
            StartColor = StartColor,
            Rotation = StartRotation.Pick(_random),
        };
    }

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        Array.Resize(ref _particles, Math.Max(Math.Max(n, 16), _particles.Length * 2));
    }
}

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as quads facing each camera, in the system's
/// particle order, with the built-in particle material unless one is set.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private Mesh? _mesh;
    private ParticleSystem? _system;

    private protected override Material? DefaultMaterial => RenderResources.Load<Material>(RenderResources.ParticleMaterial);

    private protected override Bounds LocalBounds => _mesh != null ? _mesh.Bounds : default;

    internal override void CollectDraws(DrawList list, in CameraPass pass)
    {
        if (_system == null || !_system.IsAlive) _system = Get<ParticleSystem>();
        if (_system == null || _system.ParticleCount == 0) return;
        var material = MaterialForDraw(0);
        if (material == null) return;
        var mesh = Build(_system, pass);
        list.Add(mesh, 0, material, Matrix4x4.Identity, this, Color.white);
    }

    private protected override void OnRendererDestroyed()
    {
        if (_mesh != null) DestroyNow(_mesh);
    }

    // The quads' buffers, for a power of two of particles at least as many as are alive (32 at
    // first, so a burst growing from one particle is not built five times): they grow when more are
    // alive than ever before and are written in place otherwise, so a steady frame allocates nothing.
    // The mesh holds the same arrays. The quads past the live ones fold onto the first vertex and
    // draw nothing.
    private const int FirstQuads = 32;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();

    private Mesh Build(ParticleSystem system, in CameraPass pass)
    {
        var live = system.Live;
        _mesh ??= new Mesh(Name + " particles");
        int quads = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)live.Length);
        bool grown = quads * 4 > _vertices.Length || _mesh.VertexCount != _vertices.Length;
        if (grown)
        {
            quads = Math.Max(Math.Max(quads, FirstQuads), _vertices.Length / 4);
            _vertices = new Vector3[quads * 4];
            _colors = new Color[quads * 4];
        }
        bool local = system.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = Transform.LocalToWorld;
        float scale = local ? MathF.Abs(Transform.LossyScale.x) : 1f;
        var vertices = _vertices;
        var colors = _colors;
        for (int i = 0; i < live.Length; i++)
        {
            var p = live[i];
            Vector3 centre = local ? toWorld.MultiplyPoint3x4(p.Position) : p.Position;
            float half = system.SizeOf(p) * scale * 0.5f;
            float a = p.Rotation * Mathf.Deg2Rad;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            Vector3 right = (pass.CameraRight * cos + pass.CameraUp * sin) * half;
            Vector3 up = (pass.CameraUp * cos - pass.CameraRight * sin) * half;
            int b = i * 4;
            vertices[b] = centre - right - up;
            vertices[b + 1] = centre - right + up;
            vertices[b + 2] = centre + right + up;
            vertices[b + 3] = centre + right - up;
            var c = system.ColorOf(p);
            colors[b] = colors[b + 1] = colors[b + 2] = colors[b + 3] = c;
        }
        // Folded onto a live vertex, the spare quads leave the bounds as the live ones make them.
        Array.Fill(vertices, vertices[0], live.Length * 4, vertices.Length - live.Length * 4);
        Array.Fill(colors, default, live.Length * 4, colors.Length - live.Length * 4);
        if (grown)
        {
            var uvs = new Vector2[vertices.Length];
            var triangles = new int[vertices.Length / 4 * 6];
            for (int i = 0; i < vertices.Length / 4; i++)
            {
                int b = i * 4;
                uvs[b] = new Vector2(0f, 0f);
                uvs[b + 1] = new Vector2(0f, 1f);
                uvs[b + 2] = new Vector2(1f, 1f);
                uvs[b + 3] = new Vector2(1f, 0f);
                Mesh.WriteQuadTriangles(triangles, i);
            }
            _mesh.Adopt(vertices, uvs, colors, triangles);
            return _mesh;
        }
        // The mesh's own arrays were written: these mark them changed.
        _mesh.SetVertices(vertices.AsSpan());
        _mesh.SetColors(colors.AsSpan());
        _mesh.RecalculateBounds();
        return _mesh;
    }
}

/// <summary>Steps every playing particle system once per frame, after the after-frame callbacks and their destroy flush.</summary>
public sealed class ParticleSimulationSystem : EngineSystem
{
    private readonly List<ParticleSystem> _systems = new();

    public override void Simulate()
    {
        // A system made or removed by another's step counts from the next frame on.
        _systems.Clear();
        _systems.AddRange(ParticleSystem.Active);
        foreach (var system in _systems)
        {
            if (!system.IsActiveAndEnabled) continue;
            float dt = system.UseUnscaledTime ? Clock.UnscaledDelta : Clock.Delta;
            ObjectRuntime.SafeInvoke(system, "Simulate", dt, static (s, t) => s.Simulate(t));
        }
        _systems.Clear();
    }
}
