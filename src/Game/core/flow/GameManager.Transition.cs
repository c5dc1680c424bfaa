using Orbitkin.Engine.Animation;

namespace Orbitkin.Game.Core;

public partial class GameManager
{
    /// <summary>The full-screen fade animator (triggers "FadeOut" and "FadeIn"); without one, loads and the map go without fade.</summary>
    public Animator? transition;

    private bool HasTransition => transition != null;

    private void SetTransitionTrigger(string trigger)
    {
        if (transition != null) transition.SetTrigger(trigger);
    }

    private void EnableTransition()
    {
        if (transition != null) transition.Enabled = true;
    }

    /// <summary>Sets the integer "state" of a body figure's animator (on the figure or below it), when it has one.</summary>
    private static void SetFigureState(Engine.Objects.Transform figure, int value)
    {
        var animator = figure.SceneObject.Get<Animator>();
        if (animator == null) animator = figure.SceneObject.FindInChildren<Animator>(includeInactive: true);
        if (animator != null) animator.SetInt("state", value);
    }
}
