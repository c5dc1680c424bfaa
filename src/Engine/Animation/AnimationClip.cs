using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Animation;

/// <summary>
/// A point in a clip that calls a method of the animator's object by name, with a text argument.
/// The method the game's clips call is "OnAnimEvent" (it reaches <c>Component.OnAnimEvent</c>).
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringArgument);

/// <summary>
/// Motion of the animated object's root over clip time, in the animator object's own frame: a
/// position (world units) and a turn about z (degrees). The animator turns it into per-update deltas.
/// </summary>
public sealed class RootMotionTrack
{
    public RootMotionTrack(Curve? x, Curve? y, Curve? rotationZ = null, Curve? z = null)
    {
        X = x;
        Y = y;
        Z = z;
        RotationZ = rotationZ;
    }

    public Curve? X { get; }
    public Curve? Y { get; }
    public Curve? Z { get; }

    /// <summary>Turn about z in degrees.</summary>
    public Curve? RotationZ { get; }

    internal Vector4 At(float time) => new(Eval(X, time), Eval(Y, time), Eval(Z, time), Eval(RotationZ, time));

    private static float Eval(Curve? c, float t) => c == null ? 0f : c.Evaluate(t);
}

/// <summary>
/// An animation authored in code: a duration, whether it loops, typed property tracks, events at
/// clip times and an optional root-motion track.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>The method name animation events call on the animator's components.</summary>
    public const string AnimEventFunction = "OnAnimEvent";

    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (float.IsNaN(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is zero or more seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether a state playing it wraps around (a state may override it).</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Root motion, or null for a clip that does not move its object.</summary>
    public RootMotionTrack? RootMotion { get; set; }

    /// <summary>Adds any track.</summary>
    public AnimationClip Add(AnimationTrack track)
    {
        _tracks.Add(track);
        return this;
    }

    /// <summary>Animates the local position of the object at <paramref name="path"/>; null curves leave that axis alone.</summary>
    public AnimationClip AnimatePosition(string path, Curve? x, Curve? y, Curve? z = null) =>
        Add(new TransformTrack(path, TransformProperty.Position, x, y, z));

    /// <summary>Animates the local rotation (Euler degrees) of the object at <paramref name="path"/>.</summary>
    public AnimationClip AnimateRotation(string path, Curve? x, Curve? y, Curve? z) =>
        Add(new TransformTrack(path, TransformProperty.Rotation, x, y, z));

    /// <summary>Animates the local scale of the object at <paramref name="path"/>.</summary>
    public AnimationClip AnimateScale(string path, Curve? x, Curve? y, Curve? z = null) =>
        Add(new TransformTrack(path, TransformProperty.Scale, x, y, z));

    /// <summary>Switches the object at <paramref name="path"/> on and off (on where the curve is ≥ 0.5).</summary>
    public AnimationClip AnimateActive(string path, Curve curve) => Add(new ActiveTrack(path, curve));

    /// <summary>Animates a float of a component T on the object at <paramref name="path"/>.</summary>
    public AnimationClip AnimateFloat<T>(string path, string property, Action<T, float> setter, Curve curve) where T : class =>
        Add(new FloatTrack<T>(path, property, setter, curve));

    /// <summary>Animates a colour of a component T on the object at <paramref name="path"/>; null curves keep that channel.</summary>
    public AnimationClip AnimateColor<T>(string path, string property, Func<T, Color> getter, Action<T, Color> setter,
        Curve? r, Curve? g, Curve? b, Curve? a) where T : class =>
        Add(new ColorTrack<T>(path, property, getter, setter, r, g, b, a));

    /// <summary>Adds an event at <paramref name="time"/> seconds; by default it calls OnAnimEvent(<paramref name="argument"/>).</summary>
    public AnimationClip AddEvent(float time, string argument, string function = AnimEventFunction)
    {
        var e = new AnimationEvent(time, function, argument);
        int i = _events.FindIndex(x => x.Time > time);
        _events.Insert(i < 0 ? _events.Count : i, e);
        return this;
    }

    public override string ToString() => Name;
}
