using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Core;

public static partial class PhysicsHelper
{
    /// <summary>
    /// An unordered pair of colliders whose collisions are ignored: (A, B) equals (B, A). Colliders compare by the
    /// engine's object equality, so a destroyed collider equals null and hashes as 0. A stored pair's hash therefore
    /// changes when one of its colliders is destroyed: find such pairs by walking the set, never by lookup.
    /// </summary>
    [Serializable]
    public class IgnoreCollisionPair : IEquatable<IgnoreCollisionPair>
    {
        /// <summary>One collider of the pair.</summary>
        public Collider? collider1;

        /// <summary>The other collider.</summary>
        public Collider? collider2;

        /// <summary>An empty pair (both colliders null), for scene data.</summary>
        public IgnoreCollisionPair()
        {
        }

        /// <summary>The pair of collider1 and collider2.</summary>
        public IgnoreCollisionPair(Collider? collider1, Collider? collider2)
        {
            this.collider1 = collider1;
            this.collider2 = collider2;
        }

        /// <summary>True when either collider is missing or destroyed.</summary>
        public bool HasMissingCollider => collider1 == null || collider2 == null;

        /// <summary>The typed equality for a pair; false for null and any other type.</summary>
        public override bool Equals(object? obj) => obj is IgnoreCollisionPair other && Equals(other);

        /// <summary>hash(collider1) XOR hash(collider2), a missing or destroyed collider counting 0; independent of order.</summary>
        public override int GetHashCode() => HashOf(collider1) ^ HashOf(collider2);

        /// <summary>Same two colliders in either order; false for null.</summary>
        public bool Equals(IgnoreCollisionPair? other)
        {
            if (other is null) return false;
            if (other.collider1 == collider1 && other.collider2 == collider2) return true;
            return other.collider1 == collider2 && other.collider2 == collider1;
        }

        private static int HashOf(Collider? collider) => collider == null ? 0 : collider.GetHashCode();
    }
}
