using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Actors;

/// <summary>
/// The component that drives every enemy. For now it carries only the enemy's kind, which other
/// level objects read (the water lets fish and jellyfish swim without lifting them).
/// </summary>
public class EnemyControl : Behaviour
{
    /// <summary>The enemy kind (scene data).</summary>
    public enum Archetype
    {
        Undefined = 0,
        Slug = 1,
        Caterpillar = 2,
        FixedCaterpillar = 3,
        Spider = 4,
        FixedSpider = 5,
        Chameleon = 6,
        FixedChameleon = 7,
        PiranhaPlant = 8,
        Fish = 9,
        JellyFish = 10,
        HotDog = 11,
        Bat = 12,
        Croc = 13,
        Slime = 14,
        Propeller = 15,
    }

    /// <summary>Which kind of enemy this is.</summary>
    public Archetype archetype;
}
