using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Content;

/// <summary>
/// Which physics layers never touch. Every pair not listed collides. The bootstrap scene applies the
/// table once; code that switches a pair for a while (the player's invulnerability) switches it back
/// to what is listed here.
/// </summary>
public static class CollisionLayers
{
    public static readonly (int A, int B)[] Ignored =
    {
        // The driver rides inside the lander's hull.
        (Layers.Player, Layers.LunarLander),
        // Shots do not push each other, and nobody's shot pushes its own side.
        (Layers.Projectiles, Layers.Projectiles),
        (Layers.Projectiles, Layers.ProjectilesPlayer),
        (Layers.Projectiles, Layers.ProjectilesEnemies),
        (Layers.ProjectilesPlayer, Layers.ProjectilesPlayer),
        (Layers.ProjectilesPlayer, Layers.ProjectilesEnemies),
        (Layers.ProjectilesEnemies, Layers.ProjectilesEnemies),
        (Layers.ProjectilesPlayer, Layers.Player),
        (Layers.ProjectilesEnemies, Layers.Enemies),
        // A bubble's trigger part merges and is caught; the hit itself is the solid's.
        (Layers.ProjectilesTrigger, Layers.Enemies),
        (Layers.ProjectilesTrigger, Layers.Ground),
        // Shots and bubbles follow their launch field, not the field triggers they cross.
        (Layers.Projectiles, Layers.LocalGravity),
        (Layers.ProjectilesPlayer, Layers.LocalGravity),
        (Layers.ProjectilesEnemies, Layers.LocalGravity),
        (Layers.ProjectilesTrigger, Layers.LocalGravity),
        (Layers.Pickups, Layers.LocalGravity),
        // The buddy cats never block the player's way, walk into the lander to board it, and pass each other.
        (Layers.Buddy, Layers.Player),
        (Layers.Buddy, Layers.LunarLander),
        (Layers.Buddy, Layers.Buddy),
    };

    /// <summary>The layers that only ever meet the player's: an enemy's sight trigger hears nothing else.</summary>
    public static readonly int[] PlayerOnly = { Layers.EnemiesSight };

    public static void Apply()
    {
        foreach (var (a, b) in Ignored) Physics2D.IgnoreLayerCollision(a, b, true);
        foreach (int layer in PlayerOnly)
            for (int other = 0; other < 32; other++)
                Physics2D.IgnoreLayerCollision(layer, other, other != Layers.Player);
    }
}
