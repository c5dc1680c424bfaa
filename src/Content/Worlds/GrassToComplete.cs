using Orbitkin.Engine.Objects;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Worlds;

/// <summary>
/// Sets how many grass cells complete a planet once its grass cells exist: a share of them. Sits on
/// the planet, after its <see cref="World"/>. The count is set at creation, before a save brings the
/// grown cells back, so a restored planet is complete only when enough of them grew.
/// </summary>
public sealed class GrassToComplete : Behaviour
{
    /// <summary>Share of the planet's cells the player grows to complete it.</summary>
    public float share = 0.6f;

    protected internal override void OnCreate()
    {
        var world = Get<World>();
        if (world == null) return;
        world.grasslandCount = Math.Max(1, (int)(world.grasslandMap.Count * share));
    }
}
