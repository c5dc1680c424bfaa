using System.Collections;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Serialization;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Visuals.Outline;
using Timer = Orbitkin.Game.Core.Timer;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// A planet. Walking on it grows grass: its ground is divided into square cells made from the terrain's surface
/// points, each cell the player steps on fades in on the grass mesh, feeds oxygen bubbles into slots along the
/// surface and counts toward completion, and a completed planet makes its hidden plants appear one after
/// another, spreading from the player. Grown cells are saved with the level. The gravity area is the other part
/// of this class. Sits on the object with the terrain (<see cref="PolygonWorld"/>) and its polygon collider.
/// </summary>
public partial class World : Behaviour, IGameSerializable
{
    /// <summary>Raised when the last cell of the planet grows.</summary>
    [Serializable]
    public class GrasslandFilledEvent : SceneEvent
    {
    }

    /// <summary>The planet's save record: the grown cells.</summary>
    [NrbfRecord("World+SerializeStorage", "grasslandAreas")]
    public class SerializeStorage
    {
        /// <summary>The grown cells in map order; absent for a planet without grass.</summary>
        public MathHelper.Point[]? grasslandAreas;
    }

    /// <summary>Seconds after growing before a cell shows.</summary>
    public const float GrowVisibleDelay = 0.5f;

    /// <summary>Seconds after growing before a cell feeds its bubble slots.</summary>
    public const float BubbleFeedDelay = 4f;

    /// <summary>Distance along the surface between bubble slots, in planet units.</summary>
    public const float BubbleSlotSpacing = 5f;

    /// <summary>Launch speed of a bubble leaving its slot, units per second.</summary>
    public const float BubbleLaunchSpeed = 1.5f;

    /// <summary>Health given per unit bubble of a planet's bubbles.</summary>
    public const int BubbleHealthBonus = 2;

    /// <summary>Bubbles of the burst when a planet is restored from a save (one more comes out).</summary>
    public const int RestoreBurstCount = 6;

    // ---- tuning ----

    /// <summary>Number of cells grown so far.</summary>
    public int areaCount;

    /// <summary>The planet has grass; false disables growing, bubbles and the grass record.</summary>
    public bool grassland = true;

    /// <summary>The grass mesh whose vertex alpha shows grown cells.</summary>
    public MeshHolder? grasslandMesh;

    // The grass colours read back and written again each update, kept so the update allocates nothing.
    private Color32[] grasslandColors = Array.Empty<Color32>();

    /// <summary>First vertex of the grass part of that mesh; surface points' vertex ranges are offset by it.</summary>
    public int grasslandIndex;

    /// <summary>Path of the spline-based slot builder.</summary>
    public Spline? bubbleSpline;

    /// <summary>Number of bubble slots; rewritten by the surface-based slot builder.</summary>
    public int bubbleCount = 3;

    /// <summary>Sideways offset along the spline for the spline-based slot builder; may be absent.</summary>
    public Curve? bubbleAnimationCurve;

    /// <summary>The bubble slots.</summary>
    public List<BubbleArea> bubbleAreas = new();

    /// <summary>Cell edge length in planet-local units.</summary>
    public float gridSize = 2f;

    /// <summary>The planet's gravity field, on a child sharing the planet's frame.</summary>
    public LocalGravity? localGravityArea;

    /// <summary>The cells by cell key.</summary>
    public GrasslandMap grasslandMap = new();

    /// <summary>Cells that must be grown for completion.</summary>
    public int grasslandCount;

    /// <summary>Hidden plants shown when the planet is complete.</summary>
    public AnimateSpawn[] plants = Array.Empty<AnimateSpawn>();

    /// <summary>Hidden items shown when the planet is complete.</summary>
    public AnimateSpawn[] items = Array.Empty<AnimateSpawn>();

    /// <summary>Outward growth of the gravity area beyond the hull of the collider.</summary>
    public float gravityAreaOffset = 15f;

    /// <summary>Raised when the last cell grows.</summary>
    public GrasslandFilledEvent onGrasslandFilled = new();

    /// <summary>The planet's completion has happened.</summary>
    [NotStored] public bool worldAchievement;

    internal int[] bubbleLastSpawnIds = Array.Empty<int>();
    private MarchingSquare? marchingSquare;

    // The restore burst of a planet restored while hidden, made when it is shown.
    [NotStored] private bool restoreBurstPending;

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        marchingSquare = new MarchingSquare();
        if (!grassland || bubbleCount <= 0) return;

        // Up to 29 slots share one cursor, 30 to 50 two, more three (2.5 rounds to 2).
        int c = bubbleCount;
        int n = Math.Clamp((int)MathF.Round(c / 20f), 1, 3);
        bubbleLastSpawnIds = new int[n];
        for (int i = 0; i < n; i++) bubbleLastSpawnIds[i] = (c + i * (c / n) - 1) % c;
        InvokeEvery(nameof(SpawnBubble), 2f, 1f);
        InvokeEvery(nameof(CheckWorldAchievement), 2f, 1f);
    }

    protected internal override void OnEnabled()
    {
        if (!restoreBurstPending) return;
        restoreBurstPending = false;
        SpawnBubbles(RestoreBurstCount);
    }

    protected internal override void OnFrame()
    {
        if (StaggeredFrames.IsTurnOf(Transform, 5)) UpdateGrassland();
    }

    // ---- growing ----

    /// <summary>Number of cells grown over the number of cells; 0 without cells.</summary>
    public float grasslandFactor => grasslandMap.Count == 0 ? 0f : areaCount / (float)grasslandMap.Count;

    /// <summary>Grows the cell under a world position and those a fifth of a unit beside it; the orientation is not used.</summary>
    public void AddFlowers(Vector3 position, Quaternion orientation)
    {
        if (!grassland) return;
        Vector3 p = LocalPoint(position);
        MathHelper.Point cell = CellOf(p);
        AddFlowers(cell);
        Span<Vector2> around = stackalloc Vector2[]
        {
            new(p.x + 0.2f, p.y), new(p.x - 0.2f, p.y), new(p.x, p.y + 0.2f), new(p.x, p.y - 0.2f),
        };
        foreach (Vector2 q in around)
        {
            MathHelper.Point other = CellOf(q);
            if (other != cell) AddFlowers(other);
        }
    }

    /// <summary>Grows one cell; the cell, or null when it does not exist or has grown already.</summary>
    private GrasslandAreaArray? AddFlowers(MathHelper.Point point)
    {
        if (!grasslandMap.TryGetValue(point, out GrasslandAreaArray? area) || area.lifeTime.running) return null;
        area.lifeTime.Reset();
        area.health = 1f;
        int cells = grasslandMap.Count;
        if (areaCount < cells && areaCount + 1 >= cells) onGrasslandFilled.Invoke();
        areaCount++;
        return area;
    }

    /// <summary>Lowers the health of the grown cell under a position; the new health, 0 when there is no grown cell.</summary>
    public float EatFlowers(Vector3 position, float amount)
    {
        if (!grasslandMap.TryGetValue(CellOf(LocalPoint(position)), out GrasslandAreaArray? area) || !area.lifeTime.running) return 0f;
        area.health -= amount;
        if (area.health < 0f)
        {
            area.lifeTime.Stop();
            areaCount--;
        }
        return area.health;
    }

    /// <summary>Grows every cell of the planet and marks it complete (the system's achievement).</summary>
    public void SpawnWorldGrassland()
    {
        if (!grassland) return;
        foreach (MathHelper.Point cell in grasslandMap.Keys.ToList()) AddFlowers(cell);
        worldAchievement = true;
    }

    /// <summary>
    /// Shows the hidden plants and items within reach of an origin; true when all were showing before this call.
    /// </summary>
    public bool SpawnWorldPlants(Vector3 spawnOrigin, float spawnSqrDist)
    {
        if (!grassland) return true;
        int showing = 0;
        foreach (AnimateSpawn spawn in PlantsAndItems())
        {
            if (spawn.SceneObject.ActiveSelf) showing++;
            else if ((spawn.Transform.Position - spawnOrigin).SqrMagnitude <= spawnSqrDist) spawn.Spawn();
        }
        return showing == PlantsAndItems().Count();
    }

    // ---- building cells and slots from the surface ----

    /// <summary>Rebuilds the cells from the terrain's surface points, each point copied into the cell it lies in.</summary>
    public void ComputeGrassland(VeldrinEdgePoint[] edgePoints)
    {
        grasslandMap.Clear();
        var order = new List<MathHelper.Point>();
        var groups = new Dictionary<MathHelper.Point, List<VeldrinEdgePoint>>();
        foreach (VeldrinEdgePoint point in edgePoints)
        {
            MathHelper.Point cell = CellOf(point.position);
            if (!groups.TryGetValue(cell, out List<VeldrinEdgePoint>? group))
            {
                group = new List<VeldrinEdgePoint>();
                groups.Add(cell, group);
                order.Add(cell);
            }
            group.Add(new VeldrinEdgePoint(point));
        }
        foreach (MathHelper.Point cell in order) grasslandMap.Add(cell, new GrasslandAreaArray { grasslandAreas = groups[cell].ToArray() });
    }

    /// <summary>
    /// Rebuilds the slots along the surface: one each time the distance walked along the points passes 5, unless
    /// it falls in the cell of the slot before. Sets <see cref="bubbleCount"/>.
    /// </summary>
    public void ComputeBubbles(VeldrinEdgePoint[] edgePoints)
    {
        bubbleAreas.Clear();
        if (edgePoints.Length >= 2)
        {
            float sum = 0f;
            for (int i = 1; i < edgePoints.Length; i++)
            {
                VeldrinEdgePoint point = edgePoints[i];
                sum += Vector3.Distance(edgePoints[i - 1].position, point.position);
                if (sum <= BubbleSlotSpacing) continue;
                MathHelper.Point cell = CellOf(point.position);
                if (bubbleAreas.Count == 0 || bubbleAreas[^1].flowerPoint != cell)
                {
                    bubbleAreas.Add(new BubbleArea
                    {
                        flowerPoint = cell,
                        spawnPosition = point.position,
                        bubblePosition = point.position + point.normal,
                    });
                }
                sum = 0f;
            }
        }
        bubbleCount = bubbleAreas.Count;
    }

    /// <summary>Rebuilds the slots along <see cref="bubbleSpline"/>, each on the nearest point of the planet's collider.</summary>
    public void ComputeBubbles()
    {
        bubbleAreas = new List<BubbleArea>();
        var collider = Get<Collider>();
        if (bubbleSpline == null || collider == null || bubbleCount <= 0) return;
        for (int a = 0; a < bubbleCount; a++)
        {
            float t = a / (float)bubbleCount;
            bubbleSpline.GetSplinePositionAndTangent(t, out Vector3 position, out Vector3 tangent);
            if (bubbleAnimationCurve != null)
                position += MathHelper.Vector3GetLeftPerp(new Vector3(tangent.x, tangent.y, 0f)) * bubbleAnimationCurve.Evaluate(t % 1f);
            Vector3 q = LocalPoint(PhysicsHelper.GetNearestColliderPoint(collider, position));
            bubbleAreas.Add(new BubbleArea
            {
                flowerPoint = CellOf(q),
                spawnPosition = q,
                bubblePosition = Transform.InverseTransformPoint(position),
            });
        }
    }

    // ---- bubbles ----

    /// <summary>One bubble step for every cursor: each makes at most one bubble, at the first ready slot after its last.</summary>
    private void SpawnBubble()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.player == null) return;
        Transform player = gm.player.Transform;
        Vector3 feet = player.Position - player.Up;
        Vector2 local = Transform.InverseTransformPoint(new Vector3(feet.x, feet.y, 0f));
        for (int i = 0; i < bubbleLastSpawnIds.Length; i++) SpawnBubbleWithId(local, ref bubbleLastSpawnIds[i]);
    }

    /// <summary>One cursor's step: from the slot after its last, the first free slot on a cell grown over 4 s ago.</summary>
    private void SpawnBubbleWithId(Vector2 playerLocalPosition, ref int bubbleLastSpawnId)
    {
        int c = bubbleAreas.Count;
        for (int i = 1; i <= c; i++)
        {
            int k = (bubbleLastSpawnId + i) % c;
            BubbleArea slot = bubbleAreas[k];
            if (slot.bubble != null)
            {
                // A bubble collected or popped went back to its pool: the slot is free from the next pass on.
                if (!slot.bubble.ActiveSelf) slot.bubble = null;
                continue;
            }
            if (!grasslandMap.TryGetValue(slot.flowerPoint, out GrasslandAreaArray? area) || area.lifeTime.elapsed <= BubbleFeedDelay) continue;
            if ((playerLocalPosition - slot.spawnPosition).SqrMagnitude < 2f)
            {
                // The player stands on it: it waits at least 2 s more.
                area.lifeTime.elapsed = 2f;
                continue;
            }
            BubblePickup? bubble = TakeBubble(slot);
            if (bubble == null) return;
            bubble.Transform.LocalPosition = new Vector3(slot.spawnPosition.x, slot.spawnPosition.y, 0f);
            Vector2 launch = (slot.bubblePosition - slot.spawnPosition).Normalized * BubbleLaunchSpeed;
            if (bubble.body2D != null) bubble.body2D.Velocity = Transform.TransformDirection(launch);
            bubbleLastSpawnId = k;
            return;
        }
    }

    /// <summary>
    /// The restore burst: from a random slot on, bubbles at free slots on fully grown cells, the first 5 units out
    /// and at rest, the last at its slot moving outward; up to spawnCount + 1 of them.
    /// </summary>
    private void SpawnBubbles(int spawnCount)
    {
        int c = bubbleAreas.Count;
        if (c == 0 || spawnCount <= 0) return;
        int a = Rng.Range(0, spawnCount);
        int count = 0;
        for (int visited = 0; count <= spawnCount && visited < c; visited++)
        {
            a = (a + 1) % c;
            BubbleArea slot = bubbleAreas[a];
            if (slot.bubble != null)
            {
                if (!slot.bubble.ActiveSelf) slot.bubble = null;
                continue;
            }
            if (!grasslandMap.TryGetValue(slot.flowerPoint, out GrasslandAreaArray? area) || area.height < 1f) continue;
            BubblePickup? bubble = TakeBubble(slot);
            if (bubble == null) return;
            float e = 1f - count / (float)spawnCount;
            Vector2 dir = (slot.bubblePosition - slot.spawnPosition).Normalized;
            Vector2 at = slot.spawnPosition + dir * (e * 5f);
            bubble.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
            // The direction stays in the planet's frame here, as it always has.
            if (bubble.body2D != null) bubble.body2D.Velocity = dir * BubbleLaunchSpeed * (1f - e);
            bubble.ExplodeOnSpawn((1.5f - e) * bubble.explodeDelay);
            count++;
        }
    }

    /// <summary>A bubble from the pool, healthBonus 2, stored in the slot and made a child of the planet.</summary>
    private BubblePickup? TakeBubble(BubbleArea slot)
    {
        var pools = ObjectPoolManager.Instance;
        if (pools == null || pools.bubblePickupPool.objectPool == null) return null;
        BubblePickup? bubble = pools.bubblePickupPool.objectPool.Get(true);
        if (bubble == null) return null;
        bubble.healthBonus = BubbleHealthBonus;
        slot.bubble = bubble.SceneObject;
        bubble.Transform.SetParent(Transform, worldPositionStays: false);
        return bubble;
    }

    // ---- display ----

    /// <summary>
    /// Raises the grass alpha of the vertices of every cell grown more than half a second ago. Runs by
    /// itself every fifth frame; grass grown from outside that must show in this very frame calls it.
    /// </summary>
    public void UpdateGrassland()
    {
        if (grasslandMesh == null) return;
        Mesh mesh = grasslandMesh.Mesh;
        if (grasslandColors.Length < mesh.VertexCount) grasslandColors = new Color32[mesh.VertexCount];
        Span<Color32> colors = grasslandColors.AsSpan(0, mesh.GetColors32(grasslandColors));
        bool changed = false;
        foreach (GrasslandAreaArray area in grasslandMap.ValueItems)
        {
            if (!area.lifeTime.running || area.lifeTime.elapsed <= GrowVisibleDelay) continue;
            byte alpha = (byte)MathF.Min(area.height * 255f, 255f);
            foreach (VeldrinEdgePoint point in area.grasslandAreas)
            {
                for (int j = point.indexBegin; j < point.indexEnd; j++)
                {
                    int v = grasslandIndex + j;
                    if ((uint)v < (uint)colors.Length) colors[v].a = alpha;
                }
            }
            if (area.height < 1f) area.height += 2f * Clock.Delta;
            changed = true;
        }
        if (!changed) return;
        mesh.SetColors(colors);
    }

    // ---- completion ----

    /// <summary>The completion test, every second: once enough cells have grown, the plants spread out.</summary>
    public void CheckWorldAchievement()
    {
        var gm = GameManager.Instance;
        if ((gm != null && gm.IsLoadingInProgress()) || Clock.TimeScale == 0f || areaCount < grasslandCount) return;
        if (!worldAchievement)
        {
            if (plants.Length > 0 || items.Length > 0) RunRoutine(SpreadPlants());
            worldAchievement = true;
        }
        CancelTimedCalls(nameof(CheckWorldAchievement));
    }

    /// <summary>The plant spread: the camera takes in the planet, then a growing circle around the player shows the plants.</summary>
    private IEnumerator SpreadPlants()
    {
        float farthest = 0f;
        Vector2 centre = Transform.Position;
        foreach (AnimateSpawn spawn in PlantsAndItems()) farthest = MathF.Max(farthest, ((Vector2)spawn.Transform.Position - centre).SqrMagnitude);
        Messenger.Broadcast("AddCameraTarget", Transform, MathF.Sqrt(farthest) * 1.5f, 0f);
        yield return Wait.RealSeconds(0.5f);

        float radius = 0f;
        // Entries whose object has gone are not waited for.
        int total = PlantsAndItems().Count();
        while (true)
        {
            radius += Clock.UnscaledDelta * 20f;
            int count = 0;
            var gm = GameManager.Instance;
            Vector3 from = gm != null && gm.player != null ? gm.player.Transform.Position : Transform.Position;
            foreach (AnimateSpawn spawn in PlantsAndItems())
            {
                if (spawn.SceneObject.ActiveSelf) count++;
                else if (Vector3.Distance(spawn.Transform.Position, from) <= radius) spawn.Spawn();
            }
            if (count >= total) break;
            yield return null;
        }

        yield return Wait.RealSeconds(1f);
        Messenger.Broadcast("RemoveCameraTarget", Transform);
    }

    // ---- save ----

    public void Serialize(List<byte[]> data)
    {
        var record = new SerializeStorage();
        if (grassland)
        {
            // Exactly the grown cells: after a rebuild the count of growth events can be larger than that.
            var grown = new List<MathHelper.Point>();
            foreach (KeyValuePair<MathHelper.Point, GrasslandAreaArray> pair in grasslandMap)
                if (pair.Value.lifeTime.running) grown.Add(pair.Key);
            record.grasslandAreas = grown.ToArray();
        }
        SaveManager.SerializeIntoArray(record, data);
    }

    public void Deserialize(List<byte[]> data, ref int index)
    {
        SerializeStorage? record = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (record == null || !grassland || record.grasslandAreas == null) return;
        foreach (MathHelper.Point cell in record.grasslandAreas)
        {
            GrasslandAreaArray? area = AddFlowers(cell);
            if (area == null) continue;
            area.height = 1f;
            area.lifeTime.elapsed = 1f;
        }
        UpdateGrassland();
        var gm = GameManager.Instance;
        if (gm == null || !gm.isLoadedLevelAdditive)
        {
            // A planet the level keeps hidden (the copy the opening cinematic swaps away, or the
            // one it shows later) gets its burst when it is shown: bubbles under a hidden planet
            // are hidden too, and could neither pop nor be collected.
            if (SceneObject.ActiveInHierarchy) SpawnBubbles(RestoreBurstCount);
            else restoreBurstPending = true;
        }
        if (areaCount >= grasslandCount)
        {
            worldAchievement = true;
            foreach (AnimateSpawn spawn in PlantsAndItems()) spawn.SceneObject.SetActive(true);
        }
    }

    // ---- helpers ----

    /// <summary>A world position in the planet's frame, multiplied by its local scale.</summary>
    private Vector3 LocalPoint(Vector3 position) => Vector3.Scale(Transform.InverseTransformPoint(position), Transform.LocalScale);

    private MathHelper.Point CellOf(Vector2 p) => new((int)MathF.Floor(p.x / gridSize), (int)MathF.Floor(p.y / gridSize));

    // Walked every frame while plants spread: an enumerator of its own, so the walks make no garbage.
    private PlantsAndItemsWalk PlantsAndItems() => new(plants, items);

    /// <summary>The plants, then the items, those whose object still exists.</summary>
    private readonly struct PlantsAndItemsWalk(AnimateSpawn[] plants, AnimateSpawn[] items)
    {
        public Enumerator GetEnumerator() => new(plants, items);

        public int Count()
        {
            int n = 0;
            foreach (AnimateSpawn _ in this) n++;
            return n;
        }

        public struct Enumerator(AnimateSpawn[] plants, AnimateSpawn[] items)
        {
            private int _index = -1;

            public AnimateSpawn Current { get; private set; } = null!;

            public bool MoveNext()
            {
                while (++_index < plants.Length + items.Length)
                {
                    var spawn = _index < plants.Length ? plants[_index] : items[_index - plants.Length];
                    if (spawn == null) continue;
                    Current = spawn;
                    return true;
                }
                return false;
            }
        }
    }
}

/// <summary>The planet's cells by cell key, stored with the scene.</summary>
[Serializable]
public class GrasslandMap : SerializableDictionary<MathHelper.Point, GrasslandAreaArray>
{
}

/// <summary>One grass cell: the surface points in it, its health, its growth timer and its grass alpha.</summary>
[Serializable]
public class GrasslandAreaArray
{
    /// <summary>Copies of the terrain surface points in this cell.</summary>
    public VeldrinEdgePoint[] grasslandAreas = Array.Empty<VeldrinEdgePoint>();

    /// <summary>1 when grown; lowered by eating.</summary>
    public float health = 1f;

    /// <summary>Scaled clock; running means grown.</summary>
    [NotStored] public Timer lifeTime = new();

    /// <summary>0 to 1, the cell's grass alpha factor.</summary>
    public float height;
}

/// <summary>One bubble slot on the surface.</summary>
[Serializable]
public class BubbleArea
{
    /// <summary>The cell that feeds this slot.</summary>
    public MathHelper.Point flowerPoint;

    /// <summary>Where the bubble is placed, planet-local.</summary>
    public Vector2 spawnPosition;

    /// <summary>One unit out along the surface normal: the launch direction from spawnPosition.</summary>
    public Vector2 bubblePosition;

    /// <summary>The live bubble in the slot, or none.</summary>
    [NotStored] public SceneObject? bubble;
}
