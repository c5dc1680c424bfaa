using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Animation;

/// <summary>
/// One animated property of a clip: a child path below the animator's object ("" for the object
/// itself, "Body/Arm" for a grandchild), a property key, and curves that give its channels over
/// clip time. A channel without a curve samples as NaN and keeps the property's current value.
/// Two tracks with the same path and property key blend during transitions; on two layers, the
/// later layer wins.
/// </summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(string path, string property, int channelCount, bool stepped)
    {
        Path = path ?? "";
        Property = property;
        ChannelCount = channelCount;
        Stepped = stepped;
    }

    /// <summary>Child path below the animator's object; "" for the object itself.</summary>
    public string Path { get; }

    /// <summary>Which property it animates; tracks with equal path and property blend with each other.</summary>
    public string Property { get; }

    /// <summary>Number of float channels (3 for a position, 4 for a colour, 1 for a float).</summary>
    public int ChannelCount { get; }

    /// <summary>True when the value switches rather than blends (the active flag).</summary>
    public bool Stepped { get; }

    /// <summary>Writes the channels at clip time <paramref name="time"/>; NaN for channels it leaves alone.</summary>
    public abstract void Sample(float time, Span<float> values);

    /// <summary>Applies the channels (NaN ones skipped) to the target's object.</summary>
    public abstract void Apply(Transform target, ReadOnlySpan<float> values);

    protected static float At(Curve? curve, float time) => curve == null ? float.NaN : curve.Evaluate(time);

    protected static float Or(float value, float current) => float.IsNaN(value) ? current : value;
}

/// <summary>Which part of a transform a <see cref="TransformTrack"/> drives.</summary>
public enum TransformProperty
{
    /// <summary>Local position.</summary>
    Position,
    /// <summary>Local rotation as Euler angles in degrees.</summary>
    Rotation,
    /// <summary>Local scale.</summary>
    Scale,
}

/// <summary>Animates a transform's local position, rotation (Euler degrees) or scale.</summary>
public sealed class TransformTrack : AnimationTrack
{
    public TransformTrack(string path, TransformProperty property, Curve? x, Curve? y, Curve? z)
        : base(path, "Transform." + property, 3, stepped: false)
    {
        Kind = property;
        X = x;
        Y = y;
        Z = z;
    }

    public TransformProperty Kind { get; }
    public Curve? X { get; }
    public Curve? Y { get; }
    public Curve? Z { get; }

    public override void Sample(float time, Span<float> values)
    {
        values[0] = At(X, time);
        values[1] = At(Y, time);
        values[2] = At(Z, time);
    }

    public override void Apply(Transform target, ReadOnlySpan<float> v)
    {
        switch (Kind)
        {
            case TransformProperty.Position:
            {
                var p = target.LocalPosition;
                target.LocalPosition = new Vector3(Or(v[0], p.x), Or(v[1], p.y), Or(v[2], p.z));
                break;
            }
            case TransformProperty.Rotation:
            {
                var e = target.LocalEulerAngles;
                target.LocalRotation = Quaternion.Euler(Or(v[0], e.x), Or(v[1], e.y), Or(v[2], e.z));
                break;
            }
            default:
            {
                var s = target.LocalScale;
                target.LocalScale = new Vector3(Or(v[0], s.x), Or(v[1], s.y), Or(v[2], s.z));
                break;
            }
        }
    }
}

/// <summary>Switches an object on (value ≥ 0.5) or off. It steps, it never blends.</summary>
public sealed class ActiveTrack : AnimationTrack
{
    public ActiveTrack(string path, Curve curve)
        : base(path, "SceneObject.Active", 1, stepped: true) => Curve = curve;

    public Curve Curve { get; }

    public override void Sample(float time, Span<float> values) => values[0] = Curve.Evaluate(time);

    public override void Apply(Transform target, ReadOnlySpan<float> values)
    {
        if (float.IsNaN(values[0])) return;
        bool active = values[0] >= 0.5f;
        if (target.SceneObject.ActiveSelf != active) target.SceneObject.SetActive(active);
    }
}

/// <summary>
/// Animates one float of a component found on the target object (a material value, a canvas
/// group's alpha): the setter is typed, nothing is looked up by property name.
/// </summary>
public sealed class FloatTrack<T> : AnimationTrack where T : class
{
    private readonly Action<T, float> _setter;

    /// <param name="property">Key of the property, so two states' tracks of it blend ("CanvasGroup.alpha").</param>
    public FloatTrack(string path, string property, Action<T, float> setter, Curve curve)
        : base(path, typeof(T).Name + "." + property, 1, stepped: false)
    {
        _setter = setter;
        Curve = curve;
    }

    public Curve Curve { get; }

    public override void Sample(float time, Span<float> values) => values[0] = Curve.Evaluate(time);

    public override void Apply(Transform target, ReadOnlySpan<float> values)
    {
        if (float.IsNaN(values[0])) return;
        var c = target.SceneObject.Get<T>();
        if (c != null) _setter(c, values[0]);
    }
}

/// <summary>Animates a colour of a component on the target object (a renderer's or an image's colour and alpha).</summary>
public sealed class ColorTrack<T> : AnimationTrack where T : class
{
    private readonly Func<T, Color> _getter;
    private readonly Action<T, Color> _setter;

    /// <param name="property">Key of the property ("SpriteRenderer.color").</param>
    /// <param name="getter">Reads the current colour, for the channels without a curve.</param>
    public ColorTrack(string path, string property, Func<T, Color> getter, Action<T, Color> setter, Curve? r, Curve? g, Curve? b, Curve? a)
        : base(path, typeof(T).Name + "." + property, 4, stepped: false)
    {
        _getter = getter;
        _setter = setter;
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public Curve? R { get; }
    public Curve? G { get; }
    public Curve? B { get; }
    public Curve? A { get; }

    public override void Sample(float time, Span<float> values)
    {
        values[0] = At(R, time);
        values[1] = At(G, time);
        values[2] = At(B, time);
        values[3] = At(A, time);
    }

    public override void Apply(Transform target, ReadOnlySpan<float> v)
    {
        var c = target.SceneObject.Get<T>();
        if (c == null) return;
        var now = _getter(c);
        _setter(c, new Color(Or(v[0], now.r), Or(v[1], now.g), Or(v[2], now.b), Or(v[3], now.a)));
    }
}
