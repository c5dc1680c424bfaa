namespace Orbitkin.Engine.Timing;

/// <summary>
/// The engine's clocks, read by every component. The host advances them once at the start of each
/// frame (before any callback), so both clocks are above zero in the first frame's callbacks.
/// </summary>
/// <remarks>
/// Three clocks matter to the game: <see cref="Time"/> (scaled, stands still at time scale 0),
/// <see cref="UnscaledTime"/> (real seconds since start, never capped) and the game's own paused-time
/// clock, which it builds from the unscaled one.
/// </remarks>
public static class Clock
{
    /// <summary>Default cap of one frame's scaled delta and of what one frame adds to the physics accumulator.</summary>
    public const double DefaultMaxFrameDelta = 1.0 / 3.0;

    /// <summary>Default physics step length in seconds (50 steps a second).</summary>
    public const float DefaultStepLength = 0.02f;

    /// <summary>The smallest unscaled delta handed out, so code may divide by it.</summary>
    public const float MinUnscaledDelta = 1e-6f;

    private static double _time;
    private static double _unscaledTime;
    private static float _delta;
    private static float _unscaledDelta = MinUnscaledDelta;
    private static float _stepLength = DefaultStepLength;
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since start, advanced once at the start of each frame: the same in every phase, physics steps included.</summary>
    public static float Time => (float)_time;

    /// <summary>Scaled seconds since start at double precision.</summary>
    public static double TimeAsDouble => _time;

    /// <summary>Real seconds since start, whatever the time scale.</summary>
    public static float UnscaledTime => (float)_unscaledTime;

    /// <summary>Real seconds since start at double precision.</summary>
    public static double UnscaledTimeAsDouble => _unscaledTime;

    /// <summary>The scaled frame time, or the step length inside physics-step and contact callbacks.</summary>
    public static float Delta => InPhysicsStep ? _stepLength : _delta;

    /// <summary>The real time of this frame, never below <see cref="MinUnscaledDelta"/>.</summary>
    public static float UnscaledDelta => _unscaledDelta;

    /// <summary>Physics step length in scaled seconds. Zero stops the physics loop.</summary>
    public static float StepLength
    {
        get => _stepLength;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "StepLength must be zero or positive.");
            _stepLength = value;
            StepLengthChanged?.Invoke();
        }
    }

    /// <summary>Global time scale (≥ 0). Zero stops scaled time, physics, timed calls and scaled waits.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "TimeScale must be zero or positive.");
            _timeScale = value;
        }
    }

    /// <summary>Number of the current frame: 1 in the first frame, the same in every phase of one frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Number of physics steps run since start.</summary>
    public static long PhysicsStepCount { get; private set; }

    /// <summary>Cap of one frame's scaled delta and of what it adds to the physics accumulator, in seconds.</summary>
    public static double MaxFrameDelta { get; set; } = DefaultMaxFrameDelta;

    /// <summary>True while physics-step callbacks, the engine step and contact callbacks run.</summary>
    public static bool InPhysicsStep { get; private set; }

    /// <summary>True when at least one physics step has run in the current frame.</summary>
    public static bool PhysicsStepRanThisFrame { get; private set; }

    internal static event Action? StepLengthChanged;

    /// <summary>Starts a new frame: advances both clocks by the real delta (scaled one capped).</summary>
    /// <returns>The scaled delta to feed into the physics accumulator.</returns>
    internal static double BeginFrame(double unscaledDelta)
    {
        if (double.IsNaN(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        PhysicsStepRanThisFrame = false;
        double real = Math.Max(unscaledDelta, MinUnscaledDelta);
        _unscaledTime += real;
        _unscaledDelta = (float)real;
        double scaled = Math.Min(real, MaxFrameDelta) * _timeScale;
        scaled = Math.Min(scaled, MaxFrameDelta);
        _time += scaled;
        _delta = (float)scaled;
        return scaled;
    }

    internal static void EnterPhysicsStep()
    {
        InPhysicsStep = true;
        PhysicsStepRanThisFrame = true;
    }

    internal static void ExitPhysicsStep()
    {
        InPhysicsStep = false;
        PhysicsStepCount++;
    }

    /// <summary>Puts every clock back to its start values (test hosts and a fresh engine).</summary>
    internal static void Reset()
    {
        _time = 0;
        _unscaledTime = 0;
        _delta = 0;
        _unscaledDelta = MinUnscaledDelta;
        _stepLength = DefaultStepLength;
        _timeScale = 1f;
        FrameCount = 0;
        PhysicsStepCount = 0;
        MaxFrameDelta = DefaultMaxFrameDelta;
        InPhysicsStep = false;
        PhysicsStepRanThisFrame = false;
    }
}
