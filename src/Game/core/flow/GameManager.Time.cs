using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Core;

public partial class GameManager
{
    /// <summary>Length of a physics step at time scale 1, seconds.</summary>
    public const float BaseStepLength = 0.02f;

    /// <summary>How many times per real second the dithering clock runs from 0 to 1.</summary>
    public const float DitheredTimeRate = 50f;

    /// <summary>
    /// The game clock: unscaled time minus all paused time. It stands still while paused and runs on
    /// during a hit freeze (time scale 0 without a pause).
    /// </summary>
    public float gameTime => Clock.UnscaledTime - pauseTimeSinceStartup - pauseTimer.elapsed;

    /// <summary>The unscaled clock.</summary>
    public float unscaledGameTime => Clock.UnscaledTime;

    /// <summary>The last value given to the global shader value "_DITHERED_TIME".</summary>
    public float ditheredTime;

    /// <summary>
    /// Stores the time scale the game wants. When not paused it is applied at once, with a physics
    /// step of 0.02 s × the scale; while paused it waits for the end of the last pause.
    /// </summary>
    public void TimeScale(float scale)
    {
        gameTimeScale = scale;
        if (pauseRefCount != 0) return;
        Clock.TimeScale = scale;
        Clock.StepLength = BaseStepLength * Clock.TimeScale;
    }

    /// <summary>
    /// Pauses the game for a scripted sequence named <paramref name="sequence"/> ("the opening
    /// cinematic") until <see cref="ReleaseSequencePause"/> with the same name. Each hold is one pause
    /// of <see cref="PauseGame"/>: two sequences holding at once (or one sequence in two places) keep
    /// the game paused until both have released.
    /// </summary>
    public void HoldSequencePause(string sequence)
    {
        if (string.IsNullOrEmpty(sequence)) throw new ArgumentException("A sequence holds the pause under its name; release it with ReleaseSequencePause.", nameof(sequence));
        _sequencesHoldingPause.Add(sequence);
        PauseGame(true);
    }

    /// <summary>
    /// Ends one hold of <see cref="HoldSequencePause"/> under that name. A release without such a hold
    /// changes nothing and is logged as a warning.
    /// </summary>
    public void ReleaseSequencePause(string sequence)
    {
        if (!_sequencesHoldingPause.Remove(sequence))
        {
            Log.Warning($"GameManager: ReleaseSequencePause(\"{sequence}\") without its hold; the pause stays as it is.", this);
            return;
        }
        PauseGame(false);
    }

    /// <summary>
    /// Reference-counted pause: the first pause freezes the scaled clock (keeping the game's scale),
    /// the release of the last one restores the scale and books the paused time. A release with no
    /// pause outstanding is refused with a warning and the count stays at 0.
    /// </summary>
    public void PauseGame(bool pause)
    {
        if (pause)
        {
            if (pauseRefCount == 0)
            {
                float keep = gameTimeScale;
                TimeScale(0f);
                gameTimeScale = keep;
                pauseTimer.Reset();
                pauseRefCount = 1;
            }
            else
            {
                pauseRefCount++;
            }
            return;
        }

        if (pauseRefCount <= 0)
        {
            pauseRefCount = 0;
            Log.Warning("GameManager: PauseGame(false) without an outstanding pause; the pause count stays at 0.", this);
            return;
        }
        pauseRefCount--;
        if (pauseRefCount != 0) return;
        TimeScale(gameTimeScale);
        pauseTimeSinceStartup += pauseTimer.elapsed;
        pauseTimer.Stop();
    }

    /// <summary>The dithering clock: the fractional part of unscaled time × 50.</summary>
    private void SetDitheredTime()
    {
        float t = Clock.UnscaledTime * DitheredTimeRate;
        ditheredTime = t - MathF.Floor(t);
        Shader.SetGlobalFloat("_DITHERED_TIME", ditheredTime);
    }
}
