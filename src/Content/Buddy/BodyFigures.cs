using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Content.Buddy;

/// <summary>
/// The figures that stand for the body the player does not control: once the cat has joined, it
/// waits beside the lander (and the astronaut does, while the player is the kitten). They stand on
/// the lander's ground line, one to each side, and show the body's own cut-out cards idling.
/// </summary>
public static class BodyFigures
{
    /// <summary>The ground under a landed lander, below its centre: it rests on its round hull.</summary>
    public const float LanderFoot = -LanderTemplate.HullRadius;

    /// <summary>How far beside the lander's centre the figures wait.</summary>
    public const float Aside = 1.8f;

    public static void Dress(SceneObject astronautFigure, SceneObject kittenFigure, SceneObject lander)
    {
        Stand(astronautFigure, lander, new Vector3(-Aside, LanderFoot - PlayerBodies.AstronautFoot, 0f), PlayerBodies.AstronautArt(), PlayerBodies.AstronautCards, facingRight: true);
        Stand(kittenFigure, lander, new Vector3(Aside, LanderFoot - PlayerBodies.KittenFoot, 0f), PlayerBodies.KittenArt(), PlayerBodies.KittenCards, facingRight: false);
    }

    private static void Stand(SceneObject figure, SceneObject lander, Vector3 at, Art.BodyArt.Atlas atlas, IReadOnlyList<PlayerBodies.Card> cards, bool facingRight)
    {
        figure.Transform.SetParent(lander.Transform, worldPositionStays: false);
        figure.Transform.LocalPosition = at;
        var model = new SceneObject("Figure") { Layer = figure.Layer };
        model.Transform.SetParent(figure.Transform, worldPositionStays: false);
        // Facing the lander: yaw 90 looks right, -90 left (both sides of the cards are drawn).
        model.Transform.LocalEulerAngles = new Vector3(0f, facingRight ? 90f : -90f, 0f);
        var animator = model.AddComponent<Animator>();
        PlayerBodies.AddCards(model, atlas, cards, PlayerBodies.CardMaterial(figure.Name, atlas));
        animator.Controller = Controller(figure.Name);
    }

    /// <summary>One idle breath, whatever "state" the game sets.</summary>
    private static AnimatorController Controller(string name)
    {
        var c = new AnimatorController(name);
        c.AddParameter("state", AnimatorParameterType.Int);
        var idle = new AnimationClip("Idle", 2.4f, loop: true)
            .AnimateScale("Torso", null, new Curve(new Keyframe(0f, 1f), new Keyframe(1.2f, 1.04f), new Keyframe(2.4f, 1f)));
        c.BaseLayer.AddState("Idle", idle);
        return c;
    }
}
