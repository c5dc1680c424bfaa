using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Serialization;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// Owns the universe map of constellations and world systems and its three selections: the current,
/// the spawn and the target world system, each a pair (constellation index, system index). Lives on
/// the bootstrap scene and saves the spawn pair. Streaming and the floating origin are not built yet.
/// </summary>
public class UniverseManager : Behaviour, IGameSerializable
{
    /// <summary>The whole map, in index order (scene data).</summary>
    public Constellation[] constellations = Array.Empty<Constellation>();

    /// <summary>Universe units per world unit.</summary>
    public float scaleFactor = 0.1f;

    public int constellationId;
    public int worldSystemId;
    public int spawnConstellationId;
    public int spawnWorldSystemId;
    public int targetConstellationId;
    public int targetWorldSystemId;

    /// <summary>The saved spawn pair.</summary>
    [NrbfRecord("UniverseManager+SerializeStorage", "constellationId", "worldSystemId")]
    public class SerializeStorage
    {
        public int constellationId;
        public int worldSystemId;
    }

    public static UniverseManager? Instance => Singleton<UniverseManager>.Instance;

    protected internal override void OnCreate() => Singleton<UniverseManager>.Register(this);

    protected internal override void OnDestroyed() => Singleton<UniverseManager>.Unregister(this);

    public WorldSystem? GetCurrentWorldSystem() => Lookup(constellationId, worldSystemId);

    /// <summary>
    /// Where the current world system lies in world units: its map position (its constellation's
    /// plus its own) over <see cref="scaleFactor"/>; (0, 0) when there is no current system.
    /// </summary>
    public Vector2 GetCurrentWorldSystemPosition()
    {
        var system = GetCurrentWorldSystem();
        if (system == null || scaleFactor == 0f) return Vector2.Zero;
        return (constellations[constellationId].position + system.position) / scaleFactor;
    }

    public WorldSystem? GetSpawnWorldSystem() => Lookup(spawnConstellationId, spawnWorldSystemId);

    public WorldSystem? GetTargetWorldSystem() => Lookup(targetConstellationId, targetWorldSystemId);

    /// <summary>The current world system's universe position: its constellation's plus its own; zero without one.</summary>
    public Vector2 GetCurrentWorldSystemScaledPosition()
    {
        var system = GetCurrentWorldSystem();
        if (system == null) return Vector2.Zero;
        var constellation = constellations[constellationId];
        return constellation.position + system.position;
    }

    /// <summary>The player's position in universe units: its (x, y) times the scale factor, plus the current system's position.</summary>
    public Vector2 GetPlayerScaledPosition()
    {
        var gm = GameManager.Instance;
        var player = gm == null ? null : gm.player;
        var p = player == null ? Vector2.Zero : new Vector2(player.Transform.Position.x, player.Transform.Position.y);
        return p * scaleFactor + GetCurrentWorldSystemScaledPosition();
    }

    /// <summary>The spawn system becomes the current one.</summary>
    public void ResetCurrentWorldSystem()
    {
        constellationId = spawnConstellationId;
        worldSystemId = spawnWorldSystemId;
    }

    /// <summary>
    /// The current system becomes the spawn system (the player stepped out of the lander here); when
    /// that changed the spawn, the player record is saved at once.
    /// </summary>
    public void ResetSpawnWorldSystem()
    {
        if (spawnConstellationId == constellationId && spawnWorldSystemId == worldSystemId) return;
        spawnConstellationId = constellationId;
        spawnWorldSystemId = worldSystemId;
        var gm = GameManager.Instance;
        if (gm != null) gm.SavePlayer();
    }

    /// <summary>
    /// The first system whose scene has this name becomes current and spawn; its constellation and
    /// every one before it become detected. No match: nothing changes.
    /// </summary>
    public void InitWorldSystem(string scene)
    {
        for (int c = 0; c < constellations.Length; c++)
        {
            var constellation = constellations[c];
            if (constellation == null) continue;
            for (int s = 0; s < constellation.worldSystems.Length; s++)
            {
                var system = constellation.worldSystems[s];
                if (system == null || system.scene != scene) continue;
                constellationId = spawnConstellationId = c;
                worldSystemId = spawnWorldSystemId = s;
                for (int d = 0; d <= c; d++)
                    if (constellations[d] != null) constellations[d].detected = true;
                return;
            }
        }
    }

    public void Serialize(List<byte[]> data) =>
        SaveManager.SerializeIntoArray(new SerializeStorage { constellationId = spawnConstellationId, worldSystemId = spawnWorldSystemId }, data);

    public void Deserialize(List<byte[]> data, ref int index)
    {
        var s = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (s == null) return;
        spawnConstellationId = s.constellationId;
        spawnWorldSystemId = s.worldSystemId;
    }

    private WorldSystem? Lookup(int c, int s)
    {
        if (c < 0 || s < 0 || c >= constellations.Length) return null;
        var constellation = constellations[c];
        if (constellation == null || s >= constellation.worldSystems.Length) return null;
        return constellation.worldSystems[s];
    }
}
