using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Core;

/// <summary>
/// Spreads periodic work of many objects over frames. Each caller keeps a phase, handed out in the
/// order the callers first ask since the engine host started, so a level plays the same frames
/// whatever the process did before it (object ids keep counting across hosts and would not).
/// </summary>
public static class Stagger
{
    private static uint _lastPhase;

    // A fresh engine host hands out phases from the start again.
    static Stagger() => EngineHost.ResetState += () => _lastPhase = 0;

    /// <summary>
    /// True on the frames where <paramref name="phase"/> and the frame count agree modulo
    /// <paramref name="cycle"/>; a phase of 0 (none yet) is given the next one first.
    /// </summary>
    public static bool IsFrame(ref uint phase, uint cycle)
    {
        if (phase == 0) phase = ++_lastPhase;
        return phase % cycle == (uint)Clock.FrameCount % cycle;
    }
}
