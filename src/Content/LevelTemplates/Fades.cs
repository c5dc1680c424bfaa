using Orbitkin.Engine.Animation;
using Orbitkin.Game.Core;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Content.LevelTemplates;

/// <summary>
/// The transition animator's controller: clear at rest, "FadeOut" darkens the screen over the
/// level change's fade time and holds it black, "FadeIn" clears it again.
/// </summary>
public static class Fades
{
    /// <summary>Seconds the screen takes to clear again.</summary>
    public const float FadeInTime = 0.5f;

    public static AnimatorController Controller()
    {
        var controller = new AnimatorController("Transition");
        controller.AddParameter("FadeOut", AnimatorParameterType.Trigger);
        controller.AddParameter("FadeIn", AnimatorParameterType.Trigger);
        var layer = controller.BaseLayer;
        var clear = layer.AddState("Clear", Alpha("Clear", Curve.Constant(0f, 1f, 0f), 1f, loop: true));
        var black = layer.AddState("FadedOut", Alpha("FadeOut", Curve.Linear(0f, 0f, GameManager.FadeOutTime, 1f), GameManager.FadeOutTime, loop: false));
        var fadeIn = layer.AddState("FadingIn", Alpha("FadeIn", Curve.Linear(0f, 1f, FadeInTime, 0f), FadeInTime, loop: false));
        layer.DefaultState = clear;
        layer.AddAnyStateTransition(black).WhenTrigger("FadeOut");
        layer.AddAnyStateTransition(fadeIn).WhenTrigger("FadeIn");
        fadeIn.AddTransition(clear).AfterExitTime(1f);
        return controller;
    }

    private static AnimationClip Alpha(string name, Curve curve, float length, bool loop) =>
        new AnimationClip(name, length, loop).AnimateFloat<ScreenFade>("", "alpha", (f, v) => f.alpha = v, curve);
}
