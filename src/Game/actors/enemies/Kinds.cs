namespace Orbitkin.Game.Actors;

/// <summary>The rules an enemy kind may follow beside the general behaviour.</summary>
[Flags]
public enum KindRule
{
    None = 0,
    /// <summary>No gravity, ground or turn work each frame: fixed to its place.</summary>
    Fixed = 1 << 0,
    /// <summary>Gravity from the zone only, never probing the ground.</summary>
    ZoneOnly = 1 << 1,
    NeverParented = 1 << 2,
    NeverSenses = 1 << 3,
    /// <summary>Looks from 4 units up its up axis.</summary>
    EyeRaised = 1 << 4,
    /// <summary>Sees all around, without the facing cone.</summary>
    SeesAllAround = 1 << 5,
    /// <summary>Turns and moves along the path's direction, with no gravity force in water.</summary>
    Swims = 1 << 6,
    /// <summary>Moves toward the path or target point with no gravity force.</summary>
    Flies = 1 << 7,
    /// <summary>Put on the path point directly and turned by the path's nodes.</summary>
    PlacedOnPath = 1 << 8,
    /// <summary>The speed limit holds for the whole velocity, not only the part along its right axis.</summary>
    FullSpeedLimit = 1 << 9,
    /// <summary>Path targets keep their height above the ground.</summary>
    PathNotFlattened = 1 << 10,
    NoSpine = 1 << 11,
    TurnsAtObstacles = 1 << 12,
    ImmuneToAll = 1 << 13,
    /// <summary>Ignores bubble hits (only with a repeat-damage period).</summary>
    ImmuneToBubble = 1 << 14,
    /// <summary>A hit that does not kill stuns it (only with a repeat-damage period).</summary>
    StunnedByHit = 1 << 15,
    ShootSound = 1 << 16,
    /// <summary>Idles by a timer, then attacks.</summary>
    TimedAttack = 1 << 17,
    /// <summary>Aims and repeats its attack while the target stays in range.</summary>
    AimedAttack = 1 << 18,
}

/// <summary>The one table of per-kind rules, read by every part of the enemy and by the water.</summary>
public static class Kinds
{
    private static readonly KindRule[] Rules = Build();

    private static KindRule[] Build()
    {
        var r = new KindRule[16];
        void Add(KindRule rule, params EnemyControl.Archetype[] kinds)
        {
            foreach (var k in kinds) r[(int)k] |= rule;
        }
        Add(KindRule.Fixed, EnemyControl.Archetype.FixedCaterpillar, EnemyControl.Archetype.FixedSpider, EnemyControl.Archetype.FixedChameleon,
            EnemyControl.Archetype.PiranhaPlant, EnemyControl.Archetype.Croc, EnemyControl.Archetype.Slime);
        Add(KindRule.ZoneOnly, EnemyControl.Archetype.Fish, EnemyControl.Archetype.JellyFish, EnemyControl.Archetype.Bat, EnemyControl.Archetype.Propeller);
        Add(KindRule.NeverParented, EnemyControl.Archetype.Bat);
        Add(KindRule.NeverSenses, EnemyControl.Archetype.FixedCaterpillar, EnemyControl.Archetype.FixedSpider, EnemyControl.Archetype.FixedChameleon,
            EnemyControl.Archetype.Fish, EnemyControl.Archetype.JellyFish, EnemyControl.Archetype.HotDog, EnemyControl.Archetype.Slime);
        Add(KindRule.EyeRaised, EnemyControl.Archetype.PiranhaPlant);
        Add(KindRule.SeesAllAround, EnemyControl.Archetype.PiranhaPlant, EnemyControl.Archetype.Propeller);
        Add(KindRule.Swims, EnemyControl.Archetype.Fish, EnemyControl.Archetype.JellyFish);
        Add(KindRule.Flies, EnemyControl.Archetype.Bat, EnemyControl.Archetype.Propeller);
        Add(KindRule.PlacedOnPath, EnemyControl.Archetype.Slime);
        Add(KindRule.FullSpeedLimit, EnemyControl.Archetype.Fish, EnemyControl.Archetype.JellyFish, EnemyControl.Archetype.Bat, EnemyControl.Archetype.Propeller);
        Add(KindRule.PathNotFlattened, EnemyControl.Archetype.Fish, EnemyControl.Archetype.JellyFish, EnemyControl.Archetype.Bat,
            EnemyControl.Archetype.Slime, EnemyControl.Archetype.Propeller);
        Add(KindRule.NoSpine, EnemyControl.Archetype.PiranhaPlant, EnemyControl.Archetype.Croc);
        Add(KindRule.TurnsAtObstacles, EnemyControl.Archetype.Slug, EnemyControl.Archetype.Caterpillar, EnemyControl.Archetype.HotDog);
        Add(KindRule.ImmuneToAll, EnemyControl.Archetype.HotDog, EnemyControl.Archetype.Slime);
        Add(KindRule.ImmuneToBubble, EnemyControl.Archetype.FixedSpider, EnemyControl.Archetype.Slug);
        Add(KindRule.StunnedByHit, EnemyControl.Archetype.Slug);
        Add(KindRule.ShootSound, EnemyControl.Archetype.Caterpillar, EnemyControl.Archetype.FixedCaterpillar);
        Add(KindRule.TimedAttack, EnemyControl.Archetype.FixedCaterpillar, EnemyControl.Archetype.FixedChameleon);
        Add(KindRule.AimedAttack, EnemyControl.Archetype.PiranhaPlant, EnemyControl.Archetype.Croc);
        return r;
    }

    /// <summary>True when <paramref name="kind"/> follows <paramref name="rule"/>; kinds outside the table follow none.</summary>
    public static bool Has(EnemyControl.Archetype kind, KindRule rule)
    {
        int i = (int)kind;
        return (uint)i < (uint)Rules.Length && (Rules[i] & rule) == rule;
    }

    /// <summary>The word of the kind's attack sound, or null for kinds that play none.</summary>
    public static string? AttackWord(EnemyControl.Archetype kind) => kind switch
    {
        EnemyControl.Archetype.Slug => "SLUG",
        EnemyControl.Archetype.FixedChameleon => "CHAMELEON",
        EnemyControl.Archetype.PiranhaPlant => "PIRANHAPLANT",
        EnemyControl.Archetype.Bat => "BAT",
        EnemyControl.Archetype.Croc => "CROC",
        _ => null,
    };
}
