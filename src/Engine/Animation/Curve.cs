namespace Orbitkin.Engine.Animation;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes on either side (value per second).</summary>
public struct Keyframe
{
    public float Time;
    public float Value;

    /// <summary>Slope arriving at the key. An infinite slope on either side of a segment makes it a step.</summary>
    public float InTangent;

    /// <summary>Slope leaving the key.</summary>
    public float OutTangent;

    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>What a curve does before its first key and after its last.</summary>
public enum CurveWrap
{
    /// <summary>Hold the first (or last) key's value.</summary>
    Clamp,
    /// <summary>Repeat the keyed span.</summary>
    Loop,
    /// <summary>Repeat the keyed span forwards, then backwards.</summary>
    PingPong,
}

/// <summary>
/// A keyframed float curve with cubic Hermite segments, as authored in scene data: spawn and pop
/// scales, custom audio rolloff, jetpack force by speed, hazard motions.
/// </summary>
public sealed class Curve
{
    private Keyframe[] _keys;

    /// <summary>An empty curve (evaluates to 0).</summary>
    public Curve() => _keys = Array.Empty<Keyframe>();

    /// <summary>A curve through the given keys (sorted by time).</summary>
    public Curve(params Keyframe[] keys) => _keys = Sorted(keys);

    /// <summary>The keys in time order. Setting copies and sorts them.</summary>
    public Keyframe[] Keys
    {
        get => _keys;
        set => _keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    /// <summary>Number of keys.</summary>
    public int Length => _keys.Length;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float LastKeyTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>Wrapping before the first key.</summary>
    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;

    /// <summary>Wrapping after the last key.</summary>
    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A flat curve from t0 to t1.</summary>
    public static Curve Constant(float t0, float t1, float value) => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A step curve: each key's value holds until the next key.</summary>
    public static Curve Steps(params (float Time, float Value)[] keys) =>
        new(keys.Select(k => new Keyframe(k.Time, k.Value, float.PositiveInfinity, float.PositiveInfinity)).ToArray());

    /// <summary>Adds a key and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var list = _keys.ToList();
        int i = list.FindIndex(k => k.Time > key.Time);
        if (i < 0) i = list.Count;
        list.Insert(i, key);
        _keys = list.ToArray();
        return i;
    }

    /// <summary>Adds a key with flat tangents and returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>The curve's value at time <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || float.IsNaN(time)) return keys[0].Value;

        float start = keys[0].Time, end = keys[^1].Time, span = end - start;
        if (time < start)
        {
            if (PreWrap == CurveWrap.Clamp || span <= 0f) return keys[0].Value;
            time = Wrap(time, start, span, PreWrap);
        }
        else if (time > end)
        {
            if (PostWrap == CurveWrap.Clamp || span <= 0f) return keys[^1].Value;
            time = Wrap(time, start, span, PostWrap);
        }

        // The last key whose time is at or before the sample.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Segment(keys[lo], keys[hi], time);
    }

    private static float Wrap(float time, float start, float span, CurveWrap wrap)
    {
        float local = time - start;
        if (wrap == CurveWrap.Loop)
        {
            local -= MathF.Floor(local / span) * span;
        }
        else
        {
            float period = span * 2f;
            local -= MathF.Floor(local / period) * period;
            if (local > span) local = period - local;
        }
        return start + local;
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time >= b.Time ? b.Value : a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float m0 = a.OutTangent * dt, m1 = b.InTangent * dt;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * m0 + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * m1;
    }

    private static Keyframe[] Sorted(Keyframe[] keys) => keys.OrderBy(k => k.Time).ToArray();
}
