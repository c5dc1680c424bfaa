using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>The animated figure below a creature's body: its animator, with the clips' root motion and events sent to the creature.</summary>
public static class FigureAnimator
{
    /// <summary>
    /// The first animator among the owner's children (inactive ones included), or null. When it has an
    /// event relay beside it, the two handlers are added to the relay's.
    /// </summary>
    public static Animator? Hook(Component owner, AnimEventListener.AnimMoveDelegate onMove, AnimEventListener.AnimEventDelegate onEvent)
    {
        var anim = owner.FindInChildren<Animator>(includeInactive: true);
        if (anim == null) return null;
        var listener = anim.Get<AnimEventListener>();
        if (listener != null)
        {
            listener.animMoveMethod += onMove;
            listener.animEventMethod += onEvent;
        }
        return anim;
    }
}
