using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Serialization;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// Owns the universe map of constellations and world systems and its three selections: the current,
/// the spawn and the target world system, each a pair (constellation index, system index). Each
/// frame it streams in the scene of the world system nearest the player and keeps the world origin
/// at the current system's centre, broadcasting "UniverseOffset" when the current system changes.
/// Lives on the bootstrap scene and saves the spawn pair.
/// </summary>
public class UniverseManager : Behaviour, IGameSerializable
{
    /// <summary>Chance of a comet after each switch of world system.</summary>
    public const float CometChance = 0.4f;

    /// <summary>How far behind the lander (along its down direction) a comet starts, world units.</summary>
    public const float CometBehind = 50f;

    /// <summary>Sideways distance range of a comet's start from the lander, world units.</summary>
    public const float CometSideMin = 30f, CometSideMax = 50f;

    /// <summary>Depth at which comets fly.</summary>
    public const float CometDepth = 5f;

    /// <summary>The whole map, in index order (scene data).</summary>
    public Constellation[] constellations = Array.Empty<Constellation>();

    /// <summary>The map hint shown on the first opening; may be absent.</summary>
    public Transform? pointOfInterestTuto;

    /// <summary>Map marker placed at the lander's universe position when the map opens.</summary>
    public Transform? youAreHere;

    /// <summary>The comet created by the comet spawn.</summary>
    public Transform? cometTemplate;

    /// <summary>Universe units: a nearer system within this distance is switched to early (see the streaming step).</summary>
    public float loadingDistance;

    /// <summary>Universe units per world unit.</summary>
    public float scaleFactor = 0.1f;

    /// <summary>The world system the player is in: its constellation, and its index in that constellation.</summary>
    public int currentConstellationId;
    public int currentWorldSystemId;
    public int spawnConstellationId;
    public int spawnWorldSystemId;
    public int targetConstellationId;
    public int targetWorldSystemId;

    /// <summary>The game manager's player, taken when this manager starts.</summary>
    public PlayerControl? player;

    /// <summary>The saved spawn pair.</summary>
    [NrbfRecord("UniverseManager+SerializeStorage", "constellationId", "worldSystemId")]
    public class SerializeStorage
    {
        public int constellationId;
        public int worldSystemId;
    }

    public static UniverseManager? Instance => Singleton<UniverseManager>.Instance;

    public int ConstellationId => currentConstellationId;
    public int WorldSystemId => currentWorldSystemId;
    public int TargetConstellationId => targetConstellationId;
    public int TargetWorldSystemId => targetWorldSystemId;

    protected internal override void OnCreate() => Singleton<UniverseManager>.Register(this);

    protected internal override void OnDestroyed() => Singleton<UniverseManager>.Unregister(this);

    protected internal override void OnFirstStart()
    {
        var gm = GameManager.Instance;
        if (gm != null) player = gm.player;
    }

    protected internal override void OnFrame() => StreamWorldSystems();

    // ---- lookups ----

    public WorldSystem? GetCurrentWorldSystem() => Lookup(currentConstellationId, currentWorldSystemId);

    /// <summary>
    /// Where the current world system lies in world units: its map position (its constellation's
    /// plus its own) over <see cref="scaleFactor"/>; (0, 0) when there is no current system.
    /// </summary>
    public Vector2 GetCurrentWorldSystemPosition() =>
        scaleFactor == 0f ? Vector2.Zero : GetCurrentWorldSystemScaledPosition() / scaleFactor;

    public WorldSystem? GetSpawnWorldSystem() => Lookup(spawnConstellationId, spawnWorldSystemId);

    public WorldSystem? GetTargetWorldSystem() => Lookup(targetConstellationId, targetWorldSystemId);

    /// <summary>The current constellation; null when its id names none.</summary>
    public Constellation? GetCurrentConstellation() =>
        currentConstellationId >= 0 && currentConstellationId < constellations.Length ? constellations[currentConstellationId] : null;

    /// <summary>The first system whose scene has this name (constellations in order, then systems); null when none.</summary>
    public WorldSystem? GetWorldSystem(string scene)
    {
        foreach (var constellation in constellations)
        {
            if (constellation == null) continue;
            foreach (var system in constellation.worldSystems)
                if (system != null && system.scene == scene) return system;
        }
        return null;
    }

    /// <summary>The current world system's universe position: its constellation's plus its own; zero without one.</summary>
    public Vector2 GetCurrentWorldSystemScaledPosition() => UniversePosition(currentConstellationId, currentWorldSystemId);

    /// <summary>The player's position in universe units: its (x, y) times the scale factor, plus the current system's position.</summary>
    public Vector2 GetPlayerScaledPosition()
    {
        var p = PlayerTransformOrNull();
        var xy = p == null ? Vector2.Zero : new Vector2(p.Position.x, p.Position.y);
        return xy * scaleFactor + GetCurrentWorldSystemScaledPosition();
    }

    /// <summary>The player's universe position in world units.</summary>
    public Vector2 GetPlayerPosition() => scaleFactor == 0f ? Vector2.Zero : GetPlayerScaledPosition() / scaleFactor;

    // ---- selections ----

    /// <summary>The spawn system becomes the current one.</summary>
    public void ResetCurrentWorldSystem()
    {
        currentConstellationId = spawnConstellationId;
        currentWorldSystemId = spawnWorldSystemId;
    }

    /// <summary>
    /// The current system becomes the spawn system (the player stepped out of the lander here); when
    /// that changed the spawn, the player record is saved at once.
    /// </summary>
    public void ResetSpawnWorldSystem()
    {
        if (spawnConstellationId == currentConstellationId && spawnWorldSystemId == currentWorldSystemId) return;
        spawnConstellationId = currentConstellationId;
        spawnWorldSystemId = currentWorldSystemId;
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
                currentConstellationId = spawnConstellationId = c;
                currentWorldSystemId = spawnWorldSystemId = s;
                for (int d = 0; d <= c; d++)
                    if (constellations[d] != null) constellations[d].detected = true;
                return;
            }
        }
    }

    /// <summary>
    /// The system picked on the map becomes the target: its constellation's index in the map and its
    /// index in that constellation (each id unchanged when not found). Hides the map hint.
    /// </summary>
    public void SetTargetWorldSystem(WorldSystem worldSystem)
    {
        if (worldSystem != null)
        {
            var constellation = worldSystem.FindInParents<Constellation>();
            int c = constellation == null ? -1 : Array.IndexOf(constellations, constellation);
            if (c >= 0)
            {
                targetConstellationId = c;
                int s = Array.IndexOf(constellation!.worldSystems, worldSystem);
                if (s >= 0) targetWorldSystemId = s;
            }
        }
        if (pointOfInterestTuto != null) pointOfInterestTuto.SceneObject.SetActive(false);
    }

    /// <summary>Travels to the target system with the faded level change.</summary>
    public void TeleportToTargetWorldSystem()
    {
        currentConstellationId = targetConstellationId;
        currentWorldSystemId = targetWorldSystemId;
        var target = GetTargetWorldSystem();
        var gm = GameManager.Instance;
        if (target != null && gm != null) gm.LoadLevel(target.scene);
    }

    /// <summary>The constellation after the current one becomes detected; the new-map indicator shows and the game is saved.</summary>
    public void DetectConstellation()
    {
        if (currentConstellationId < 0 || currentConstellationId + 1 >= constellations.Length) return;
        var next = constellations[currentConstellationId + 1];
        if (next == null || next.detected) return;
        next.detected = true;
        OnDetected();
    }

    /// <summary>Every constellation becomes detected; when any changed, the new-map indicator shows and the game is saved.</summary>
    public void DetectAllConstellations()
    {
        bool changed = false;
        foreach (var constellation in constellations)
        {
            if (constellation == null || constellation.detected) continue;
            constellation.detected = true;
            changed = true;
        }
        if (changed) OnDetected();
    }

    private static void OnDetected()
    {
        var ui = UIManager.Instance;
        if (ui != null && ui.newMap != null) ui.newMap.SetActive(true);
        var gm = GameManager.Instance;
        if (gm != null) gm.SaveGame(false);
    }

    // ---- the universe map ----

    /// <summary>
    /// The map opened (true) or started closing (false): every system's star display follows; on
    /// opening the you-are-here marker goes to the lander and the hint shows only on the very first
    /// system with the first target.
    /// </summary>
    public void OnUniverseMap(bool active)
    {
        var state = active ? WorldSystem.StarState.Active : WorldSystem.StarState.Inactive;
        foreach (var constellation in constellations)
        {
            if (constellation == null) continue;
            foreach (var system in constellation.worldSystems)
                if (system != null) system.DisplayStars(state);
        }
        if (!active) return;

        if (youAreHere != null)
        {
            var gm = GameManager.Instance;
            var lander = gm.OrNull()?.lander;
            var xy = lander == null ? Vector2.Zero : new Vector2(lander.Transform.Position.x, lander.Transform.Position.y);
            var at = xy * scaleFactor + GetCurrentWorldSystemScaledPosition();
            youAreHere.LocalPosition = new Vector3(at.x, at.y, 0f);
        }
        if (pointOfInterestTuto != null)
            pointOfInterestTuto.SceneObject.SetActive(currentConstellationId == 0 && currentWorldSystemId == 0 && targetWorldSystemId == 0);
    }

    // ---- streaming ----

    /// <summary>
    /// One streaming step: when no load runs, finds the system nearest the player and switches to
    /// it when the current centre is clearly farther (more than √2 times as far), or when the
    /// nearest is within <see cref="loadingDistance"/> and the player has left the current one by
    /// more than √1.1 × that distance. A switch loads the new system's scene without a fade, moves
    /// every long-lived object by the change of origin, and may send a comet. True when it switched.
    /// </summary>
    public bool StreamWorldSystems()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.IsLoadingInProgress()) return false;

        var p = PlayerTransformOrNull();
        var local = p == null ? Vector2.Zero : new Vector2(p.Position.x, p.Position.y) * scaleFactor;
        float l2 = local.SqrMagnitude;
        var old = GetCurrentWorldSystemScaledPosition();
        var univ = local + old;

        float best2 = float.PositiveInfinity;
        int bestC = -1, bestS = -1;
        for (int c = 0; c < constellations.Length; c++)
        {
            var constellation = constellations[c];
            if (constellation == null) continue;
            for (int s = 0; s < constellation.worldSystems.Length; s++)
            {
                var system = constellation.worldSystems[s];
                if (system == null) continue;
                float d2 = (constellation.position + system.position - univ).SqrMagnitude;
                if (!(d2 < best2)) continue;
                best2 = d2;
                bestC = c;
                bestS = s;
            }
        }
        if (bestC < 0 || (bestC == currentConstellationId && bestS == currentWorldSystemId)) return false;

        double d = loadingDistance;
        bool farFromCurrent = 2f * best2 < l2;
        bool nearOther = best2 < loadingDistance * loadingDistance && d * 1.1 * d < l2;
        if (!farFromCurrent && !nearOther) return false;

        currentConstellationId = bestC;
        currentWorldSystemId = bestS;
        var next = constellations[bestC].worldSystems[bestS];
        if (gm != null) gm.LoadLevelAdditive(next.scene);
        var shift = scaleFactor == 0f ? Vector2.Zero : (old - UniversePosition(bestC, bestS)) / scaleFactor;
        Messenger.Broadcast("UniverseOffset", new Vector3(shift.x, shift.y, 0f));
        if (Rng.Value < CometChance) SpawnComet();
        return true;
    }

    /// <summary>Sends a comet past the lander: behind it and to one side, at comet depth, kept across level changes.</summary>
    private void SpawnComet()
    {
        var gm = GameManager.Instance;
        var lander = gm.OrNull()?.lander;
        if (lander == null) return;
        var t = lander.Transform;
        var p = t.Position - t.Up * CometBehind;
        float d = Rng.Range(CometSideMin, CometSideMax);
        if (Rng.Value < 0.5f) d = -d;
        p += t.Right * d;
        if (cometTemplate == null) return;
        var comet = Instantiate(cometTemplate.SceneObject, new Vector3(p.x, p.y, CometDepth), Quaternion.Identity);
        Scenes.KeepAcrossSceneLoads(comet);
    }

    // ---- saves ----

    public void Serialize(List<byte[]> data) =>
        SaveManager.SerializeIntoArray(new SerializeStorage { constellationId = spawnConstellationId, worldSystemId = spawnWorldSystemId }, data);

    /// <summary>
    /// Reads the spawn pair. A pair that names no system of this map (a save from other content, or
    /// a damaged one) is replaced by the first system, with a warning, so the game still starts in a level.
    /// </summary>
    public void Deserialize(List<byte[]> data, ref int index)
    {
        var s = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (s == null) return;
        if (Lookup(s.constellationId, s.worldSystemId) == null)
        {
            Log.Warning($"The saved spawn world system ({s.constellationId}, {s.worldSystemId}) is not on the universe map; the player starts in (0, 0).", this);
            spawnConstellationId = 0;
            spawnWorldSystemId = 0;
            return;
        }
        spawnConstellationId = s.constellationId;
        spawnWorldSystemId = s.worldSystemId;
    }

    // ---- helpers ----

    private Transform? PlayerTransformOrNull()
    {
        var p = player;
        if (p == null)
        {
            var gm = GameManager.Instance;
            p = gm.OrNull()?.player;
        }
        return p.OrNull()?.Transform;
    }

    /// <summary>A pair's universe position: its constellation's plus its own; zero when the pair names no system.</summary>
    private Vector2 UniversePosition(int c, int s)
    {
        var system = Lookup(c, s);
        return system == null ? Vector2.Zero : constellations[c].position + system.position;
    }

    private WorldSystem? Lookup(int c, int s)
    {
        if (c < 0 || s < 0 || c >= constellations.Length) return null;
        var constellation = constellations[c];
        if (constellation == null || s >= constellation.worldSystems.Length) return null;
        return constellation.worldSystems[s];
    }
}
