using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Core;

/// <summary>A stopwatch on the scaled clock (it stands still at time scale 0). A new timer is stopped.</summary>
public sealed class Timer
{
    /// <summary>Scaled time at which the timer started; minus infinity while stopped.</summary>
    public float start = float.NegativeInfinity;

    /// <summary>Starts or restarts the timer now.</summary>
    public void Reset() => start = Clock.Time;

    /// <summary>Starts a stopped timer; a running one keeps its start.</summary>
    public void Start()
    {
        if (float.IsNegativeInfinity(start)) start = Clock.Time;
    }

    public void Stop() => start = float.NegativeInfinity;

    public bool running => start > float.NegativeInfinity;

    /// <summary>Seconds since the start (0 when stopped); writing v moves the start to now - v, starting the timer.</summary>
    public float elapsed
    {
        get => running ? Clock.Time - start : 0f;
        set => start = Clock.Time - value;
    }
}

/// <summary>A stopwatch on the unscaled clock (real seconds, running through pauses). A new timer is stopped.</summary>
public sealed class UnscaledTimer
{
    /// <summary>Unscaled time at which the timer started; minus infinity while stopped.</summary>
    public float start = float.NegativeInfinity;

    /// <summary>Starts or restarts the timer now.</summary>
    public void Reset() => start = Clock.UnscaledTime;

    /// <summary>Starts a stopped timer; a running one keeps its start.</summary>
    public void Start()
    {
        if (float.IsNegativeInfinity(start)) start = Clock.UnscaledTime;
    }

    public void Stop() => start = float.NegativeInfinity;

    public bool running => start > float.NegativeInfinity;

    /// <summary>Seconds since the start (0 when stopped); writing v moves the start to now - v, starting the timer.</summary>
    public float elapsed
    {
        get => running ? Clock.UnscaledTime - start : 0f;
        set => start = Clock.UnscaledTime - value;
    }
}
