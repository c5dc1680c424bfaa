using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>The pool of health bubbles the player spills when hit.</summary>
[Serializable]
public class ProjectilePool : SerializablePool<Projectile>
{
    protected override void ResetObject(Projectile obj) => obj.Reset();
}
