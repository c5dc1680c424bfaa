using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Buddy;

/// <summary>
/// Lends the buddy cat to a test level: from its start the body-switch sign works and the cat waits
/// by the lander, even before the player has found it; when the level goes, a cat that was only
/// lent goes with it. Sits on the level's root.
/// </summary>
public sealed class LendBuddy : Behaviour
{
    private bool _lent;

    protected internal override void OnFirstStart()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.isBuddyAvailable) return;
        gm.isBuddyAvailable = true;
        _lent = true;
        gm.SpawnBuddy();
    }

    protected internal override void OnDestroyed()
    {
        var gm = GameManager.Instance;
        if (!_lent || gm == null || !gm.IsAlive) return;
        gm.DespawnBuddy();
        gm.isBuddyAvailable = false;
    }
}
