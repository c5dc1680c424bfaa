namespace Orbitkin.Engine.Objects;

/// <summary>The 32 numbered layers and their names (layer masks are plain ints: bit n is layer n).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int DamagePlayer = 8;
    public const int Player = 9;
    public const int Enemies = 10;
    public const int Pickups = 11;
    public const int Ground = 12;
    public const int LocalGravity = 13;
    public const int Platform = 14;
    public const int Projectiles = 15;
    public const int ProjectilesTrigger = 16;
    public const int ProjectilesMaster = 17;
    public const int LunarLander = 18;
    public const int EnemiesSight = 19;
    public const int FakeLight = 20;
    public const int Background = 21;
    public const int ProjectilesPlayer = 22;
    public const int ProjectilesEnemies = 23;
    public const int PlatformPlayer = 24;
    public const int Plant = 25;
    public const int Sun = 26;
    public const int Buddy = 27;
    public const int DamageZone = 28;
    public const int PlatformPlayerZTest = 29;
    public const int Rope = 30;
    public const int PlatformEnemies = 31;

    /// <summary>Every bit set.</summary>
    public const int AllMask = ~0;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[32];
        names[0] = "Default";
        // The UI toolkit puts its elements on layer 5.
        names[5] = "UI";
        names[8] = "DamagePlayer";
        names[9] = "Player";
        names[10] = "Enemies";
        names[11] = "Pickups";
        names[12] = "Ground";
        names[13] = "LocalGravity";
        names[14] = "Platform";
        names[15] = "Projectiles";
        names[16] = "ProjectilesTrigger";
        names[17] = "ProjectilesMaster";
        names[18] = "LunarLander";
        names[19] = "EnemiesSight";
        names[20] = "FakeLight";
        names[21] = "Background";
        names[22] = "ProjectilesPlayer";
        names[23] = "ProjectilesEnemies";
        names[24] = "PlatformPlayer";
        names[25] = "Plant";
        names[26] = "Sun";
        names[27] = "Buddy";
        names[28] = "DamageZone";
        names[29] = "PlatformPlayerZTest";
        names[30] = "Rope";
        names[31] = "PlatformEnemies";
        for (int i = 0; i < names.Length; i++) names[i] ??= "";
        return names;
    }

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    /// <summary>The name of layer n, or an empty string for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>True when layer n is in the mask.</summary>
    public static bool InMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}

/// <summary>Tags the engine and game compare by value.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
    public const string LunarLander = "LunarLander";
    public const string Enemy = "Enemy";
    public const string Ground = "Ground";
    public const string Water = "Water";
    public const string Bullet = "Bullet";
    public const string Wall = "Wall";
    public const string SpringSwitch = "SpringSwitch";
    public const string CrushBlock = "CrushBlock";
    public const string Platform = "Platform";
    public const string Obstacle = "Obstacle";
    public const string BombPickup = "BombPickup";
}
