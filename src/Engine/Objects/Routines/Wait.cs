namespace Orbitkin.Engine.Objects;

/// <summary>
/// What an engine routine may yield besides <c>null</c> (next frame), a nested
/// <see cref="System.Collections.IEnumerator"/> (run to its end, then go on) and a
/// <see cref="RoutineHandle"/> (wait for that routine). Any other value stops the routine with an error.
/// </summary>
public sealed class Wait
{
    internal enum WaitKind
    {
        ScaledSeconds,
        RealSeconds,
        EndOfFrame,
    }

    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Duration = seconds;
    }

    internal WaitKind Kind { get; }

    /// <summary>The requested wait in seconds (0 for <see cref="EndOfFrame"/>).</summary>
    public float Duration { get; }

    /// <summary>
    /// Resumes once <paramref name="seconds"/> have passed on the scaled clock, in the routine phase
    /// of the first frame that reaches them; never while the time scale is 0. Zero or less resumes
    /// in the next frame.
    /// </summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, seconds);

    /// <summary>Resumes once <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Resumes after this frame has been drawn (the end-of-frame phase), in the same frame.</summary>
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame, 0f);

    public override string ToString() => Kind switch
    {
        WaitKind.EndOfFrame => "Wait.EndOfFrame",
        WaitKind.RealSeconds => $"Wait.RealSeconds({Duration})",
        _ => $"Wait.Seconds({Duration})",
    };
}
