namespace Orbitkin.Game.Actors;

/// <summary>What the two levers share: each frame a pending request is served, and a confirmed one does its <see cref="Work"/>.</summary>
public abstract class Lever : InteractionTarget
{
    protected internal override void OnFrame()
    {
        if (Interaction.ServeLever(ref touchInteract, ref requestInteract, requestInteractFrame)) Work();
    }

    /// <summary>Working the lever: it flips and does what it does.</summary>
    private protected abstract void Work();
}
