using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Buddy;

/// <summary>
/// Lends the buddy cat to a test level: from its start the body-switch sign works and the cat waits
/// by the lander, even before the player has found it. A lent cat is never saved as found; when the
/// level goes, a cat that was only lent goes with it. Sits on the level's root.
/// </summary>
public sealed class LendBuddy : Behaviour
{
    // The level's copy that holds the loan: when the level is loaded again (a death's reload), the new
    // copy starts before the old one is destroyed, and takes the loan over.
    private static LendBuddy? _holder;

    protected internal override void OnFirstStart()
    {
        var gm = GameManager.Instance;
        if (gm == null || (gm.isBuddyAvailable && !gm.isBuddyLent)) return;
        _holder = this;
        if (gm.isBuddyLent) return;
        gm.isBuddyAvailable = true;
        gm.isBuddyLent = true;
        gm.SpawnBuddy();
    }

    protected internal override void OnDestroyed()
    {
        if (!ReferenceEquals(_holder, this)) return;
        _holder = null;
        var gm = GameManager.Instance;
        if (gm == null || !gm.IsAlive || !gm.isBuddyLent) return;
        gm.DespawnBuddy();
        gm.isBuddyAvailable = false;
        gm.isBuddyLent = false;
    }
}
