namespace Orbitkin.Engine.Physics;

/// <summary>
/// Surface values of a collider (scene data). Two touching colliders mix them: friction as the square
/// root of the product, bounciness as the larger of the two.
/// </summary>
public readonly record struct PhysicsMaterial(float Friction, float Bounciness)
{
    /// <summary>Friction 0.4, bounciness 0: what a collider has unless scene data says otherwise.</summary>
    public static PhysicsMaterial Default => new(0.4f, 0f);
}
