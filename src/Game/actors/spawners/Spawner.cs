using System.Collections;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Produces objects on a timer, up to <see cref="spawnMaxLimit"/> alive at once: from the pool manager's
/// pool of <see cref="objectPoolType"/> when one is named, else copies of a random template; at its own
/// position or at successive points of a <see cref="spline"/>. With <see cref="spawnMinLimit"/> set, a
/// watcher restarts spawning at once whenever fewer than that many are left.
/// </summary>
public class Spawner : Behaviour
{
    public float spawnTime = 5f;
    public float spawnDelay = 3f;

    /// <summary>Most live objects; 0 or less = no limit.</summary>
    public int spawnMaxLimit = 10;

    /// <summary>Above 0: spawning restarts at once whenever the live count drops below this.</summary>
    public int spawnMinLimit;

    public SceneObject[] templates = Array.Empty<SceneObject>();

    /// <summary>The pooled kind to take instead of templates: "BubblePickup" or "Projectile"; empty = none.</summary>
    public string objectPoolType = "";

    public Spline? spline;
    public float splineIncrement = 0.1f;
    public SpawnerScriptConfig? spawnerScriptConfig;

    [NotStored] public List<SceneObject> spawnedObjects = new();
    public float splineTime;
    [NotStored] public RoutineHandle? spawnRoutine;
    [NotStored] public RoutineHandle? respawnRoutine;

    private bool _badPoolTypeReported;

    protected internal override void OnFirstStart() => spawnRoutine = RunRoutine(Spawn(spawnDelay));

    /// <summary>The pooled component type a stored name stands for: only the two pooled kinds are known.</summary>
    public static Type? PoolType(string name) => name switch
    {
        nameof(BubblePickup) or "Orbitkin.Game.Actors.BubblePickup" => typeof(BubblePickup),
        nameof(Projectile) or "Orbitkin.Game.Actors.Projectile" => typeof(Projectile),
        _ => null,
    };

    private IEnumerator Spawn(float delay)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        while (true)
        {
            Prune();
            if (spawnMaxLimit <= 0 || spawnedObjects.Count < spawnMaxLimit) SpawnOne();
            yield return Wait.Seconds(spawnTime);
        }
    }

    private void SpawnOne()
    {
        var position = Transform.Position;
        if (spline != null)
        {
            if (splineTime >= 1f) splineTime -= 1f;
            if (splineTime < 1f)
            {
                position = spline.GetSplinePosition(splineTime);
                splineTime += splineIncrement;
            }
        }
        SceneObject? spawned = null;
        if (objectPoolType.Length > 0)
        {
            var type = PoolType(objectPoolType);
            if (type == null)
            {
                if (!_badPoolTypeReported) Log.Error($"Spawner '{SceneObject.Name}': '{objectPoolType}' is not a pooled kind (BubblePickup or Projectile); nothing is spawned.", this);
                _badPoolTypeReported = true;
                return;
            }
            var pools = ObjectPoolManager.Instance;
            var pooled = pools.OrNull()?.Get(type, true);
            if (pooled != null)
            {
                pooled.Transform.Position = position;
                spawned = pooled.SceneObject;
            }
        }
        else if (templates.Length > 0)
        {
            var template = templates[Rng.Range(0, templates.Length)];
            if (template != null) spawned = Instantiate(template, position, Transform.Rotation);
        }
        if (spawned == null) return;
        spawnedObjects.Add(spawned);
        if (spawnerScriptConfig != null) spawnerScriptConfig.OnSpawn(spawned);
        if (spawnMinLimit > 0 && respawnRoutine == null) respawnRoutine = RunRoutine(Respawn());
    }

    private IEnumerator Respawn()
    {
        while (true)
        {
            if (spawnMinLimit <= 0)
            {
                respawnRoutine = null;
                yield break;
            }
            int before = spawnedObjects.Count;
            Prune();
            if (spawnedObjects.Count < before && spawnedObjects.Count < spawnMinLimit)
            {
                CancelRoutine(spawnRoutine);
                spawnRoutine = RunRoutine(Spawn(0f));
            }
            yield return Wait.Seconds(0.1f);
        }
    }

    /// <summary>Forgets the objects that are destroyed or inactive (a pooled one back in its pool).</summary>
    private void Prune() => spawnedObjects.RemoveAll(o => o == null || !o.ActiveInHierarchy);
}
