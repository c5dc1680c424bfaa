namespace Orbitkin.Game.Core;

public partial class GameManager
{
    // The full-screen fade is an animator with the triggers "FadeOut" and "FadeIn". The engine has
    // no animator yet, so the game has no fade: every load, reload and map toggle takes its
    // documented path for a missing transition animator.

    private bool HasTransition => false;

    private void SetTransitionTrigger(string trigger)
    {
    }

    private void EnableTransition()
    {
    }
}
