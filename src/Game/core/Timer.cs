using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Core;

/// <summary>A stopwatch on the scaled clock. A new timer is stopped.</summary>
public class Timer
{
    /// <summary>Scaled time at which the timer started; minus infinity while stopped.</summary>
    public float start = float.NegativeInfinity;

    protected virtual float Now => Clock.Time;

    /// <summary>Starts or restarts the timer now.</summary>
    public void Reset() => start = Now;

    /// <summary>Starts a stopped timer; a running one keeps its start.</summary>
    public void Start()
    {
        if (float.IsNegativeInfinity(start)) start = Now;
    }

    public void Stop() => start = float.NegativeInfinity;

    public bool running => start > float.NegativeInfinity;

    /// <summary>Seconds since the start (0 when stopped); writing v moves the start to now - v, starting the timer.</summary>
    public float elapsed
    {
        get => running ? Now - start : 0f;
        set => start = Now - value;
    }
}

/// <summary>A stopwatch on the unscaled clock, otherwise the same as <see cref="Timer"/>.</summary>
public class UnscaledTimer : Timer
{
    protected override float Now => Clock.UnscaledTime;
}
