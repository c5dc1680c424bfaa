namespace Orbitkin.Engine.Timing;

/// <summary>
/// The physics loop's accumulator. Each frame adds its (capped) scaled delta; the host then takes
/// steps of <see cref="Clock.StepLength"/> while enough time is banked. With a step length of 0 or
/// a time scale of 0 no step is taken and nothing spins.
/// </summary>
public sealed class FixedStepAccumulator
{
    private double _banked;
    private int _takenThisFrame;

    /// <summary>Scaled seconds banked and not yet stepped.</summary>
    public double Banked => _banked;

    /// <summary>Adds one frame's scaled delta (capped at <paramref name="maxFrameDelta"/>).</summary>
    public void AddFrame(double scaledDelta, double maxFrameDelta)
    {
        _takenThisFrame = 0;
        if (scaledDelta > 0) _banked += Math.Min(scaledDelta, maxFrameDelta);
    }

    /// <summary>
    /// Takes one step when enough time is banked. A frame takes at most as many steps as fit in
    /// <paramref name="maxFrameDelta"/>; what is left over then is dropped so a slow frame never
    /// snowballs into the next.
    /// </summary>
    public bool TryTakeStep(double stepLength, double timeScale, double maxFrameDelta)
    {
        if (stepLength <= 0 || timeScale <= 0) return false;
        // A tiny tolerance so 1/60-second frames do not drift a step late through rounding.
        const double tolerance = 1e-9;
        if (_banked + tolerance < stepLength) return false;

        int maxSteps = Math.Max(1, (int)Math.Ceiling(maxFrameDelta / stepLength - tolerance));
        if (_takenThisFrame >= maxSteps)
        {
            _banked %= stepLength;
            return false;
        }
        _banked = Math.Max(0, _banked - stepLength);
        _takenThisFrame++;
        return true;
    }

    /// <summary>Keeps the banked time when the step length changes, clamped to one frame's cap.</summary>
    public void OnStepLengthChanged(double maxFrameDelta) => _banked = Math.Min(_banked, maxFrameDelta);

    /// <summary>Forgets all banked time.</summary>
    public void Clear()
    {
        _banked = 0;
        _takenThisFrame = 0;
    }
}
