using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Content.Demo;

/// <summary>
/// Small drivers of the visuals showcase, each standing in for the game object that will drive the
/// same visual: a swinging rope, a satellite's scan rings, a comet, a moving platform, a hovering
/// body over the ground, a sun coming out, a gravity arrow and the pixelation camera.
/// </summary>
public sealed class ShowcaseRope : Behaviour
{
    /// <summary>The rope's wrap point (its anchor is this object).</summary>
    public Vector2 wrap = new(0f, -2f);
    public float length = 5f;
    private LineMeshRenderer _line = null!;
    private readonly Vector2[] _points = new Vector2[2];

    protected internal override void OnFirstStart() => _line = Get<LineMeshRenderer>()!;

    protected internal override void OnFrame()
    {
        // A pendulum hanging from the wrap point: the wrapped part as a polyline, the free end as a segment.
        float a = 0.7f * MathF.Sin(Clock.Time * 1.6f);
        var end = wrap + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (length - wrap.Magnitude);
        _points[0] = Vector2.Zero;
        _points[1] = wrap;
        _line.ClearLine();
        _line.AddLine(_points);
        _line.AddLine(wrap, end);
    }
}

public sealed class ShowcaseScanRings : Behaviour
{
    public int rings = 3;
    public float maxRadius = 4f;
    public float period = 2.4f;
    private LineMeshRenderer _line = null!;
    private readonly Vector3[] _ring = new Vector3[64];
    private Color _colour;

    protected internal override void OnFirstStart()
    {
        _line = Get<LineMeshRenderer>()!;
        _colour = _line.color;
    }

    protected internal override void OnFrame()
    {
        _line.ClearLine();
        for (int r = 0; r < rings; r++)
        {
            float phase = (Clock.Time / period + r / (float)rings) % 1f;
            float radius = 0.3f + phase * maxRadius;
            for (int i = 0; i < _ring.Length; i++)
            {
                float angle = i * MathF.Tau / _ring.Length;
                _ring[i] = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
            }
            // Each ring fades as it grows: the colour is taken when it is appended.
            _line.color = new Color(_colour.r, _colour.g, _colour.b, 1f - phase);
            _line.AddPolyLine(_ring);
        }
    }
}

public sealed class ShowcaseComet : Behaviour
{
    public Vector2 centre;
    public Vector2 radii = new(9f, 4f);
    public float speed = 0.8f;

    protected internal override void OnFrame()
    {
        float t = Clock.Time * speed;
        var p = centre + new Vector2(MathF.Cos(t) * radii.x, MathF.Sin(t) * radii.y);
        var velocity = new Vector2(-MathF.Sin(t) * radii.x, MathF.Cos(t) * radii.y);
        Transform.Position = new Vector3(p.x, p.y, -1f);
        // The trail lays its width along the comet's up axis: up is across the motion.
        Transform.Rotation = Quaternion.Euler(0f, 0f, MathF.Atan2(velocity.y, velocity.x) * 57.29578f);
    }
}

public sealed class ShowcaseShuttle : Behaviour
{
    public float travel = 3f;
    public float speed = 0.9f;
    private Vector3 _home;

    protected internal override void OnFirstStart() => _home = Transform.Position;

    protected internal override void OnFrame() => Transform.Position = _home + new Vector3(MathF.Sin(Clock.Time * speed) * travel, 0f, 0f);
}

/// <summary>Bobs up and down and answers "GetLocalGravity" with straight down, as the player answers with its own.</summary>
public sealed class ShowcaseHover : Behaviour
{
    public float height = 2.5f;
    private Vector3 _home;

    protected internal override void OnEnabled() => Messenger.AddListener<Vector2>(SceneObject, "GetLocalGravity", (CallbackResult<Vector2>)Down);

    protected internal override void OnDisabled() => Messenger.RemoveListener<Vector2>(SceneObject, "GetLocalGravity", (CallbackResult<Vector2>)Down);

    protected internal override void OnFirstStart() => _home = Transform.Position;

    protected internal override void OnFrame() => Transform.Position = _home + new Vector3(0f, (0.5f + 0.5f * MathF.Sin(Clock.Time * 1.3f)) * height, 0f);

    private static Vector2 Down() => new(0f, -1f);
}

/// <summary>Brings the sun out a second after the showcase opens, as a won achievement does.</summary>
public sealed class ShowcaseSunrise : Behaviour
{
    public Color ambient = Color.white;
    public float delay = 1f;
    private float _start = -1f;
    private bool _done;

    protected internal override void OnFirstStart() => _start = Clock.Time;

    protected internal override void OnFrame()
    {
        if (_done || Clock.Time - _start < delay) return;
        var lighting = LightingManager.Instance;
        if (lighting == null) return;
        _done = true;
        lighting.AddSunLight(Get<Light>()!, ambient, blendLight: true);
    }
}

/// <summary>Turns the arrow backdrop slowly, as a gravity switch turns its arrows toward the new gravity.</summary>
public sealed class ShowcaseArrowTurner : Behaviour
{
    public float degreesPerSecond = 25f;

    protected internal override void OnFrame()
    {
        var uvs = Get<AnimateTextureUVs>();
        if (uvs != null) uvs.Angle = Clock.Time * degreesPerSecond % 360f;
    }
}

/// <summary>Keeps the pixelation camera on the main camera's view, so its low-resolution image lies over the right places.</summary>
[ExecutionOrder(100)]
public sealed class ShowcasePixelCamera : Behaviour
{
    protected internal override void OnAfterFrame()
    {
        var gm = GameManager.Instance;
        var main = gm != null && gm.mainCamera != null ? gm.mainCamera : Camera.Main;
        var own = Get<Camera>();
        if (main == null || own == null) return;
        Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        own.FieldOfView = main.FieldOfView;
    }
}
