using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A vent that shoots a random one of its shots along its up axis every <see cref="spawnTime"/> seconds, up to <see cref="spawnLimit"/> alive.
/// <para>
/// A shot that ends through its destroyer is kept, switched off, and flies again as the vent's next shot
/// of that template instead of a new copy: it leaves at the end of the frame in which its copy would
/// have been destroyed, and comes back as a copy made then would (numbered and ordered as one, reset to
/// the template's state). Shots that end otherwise (a pop animation, destroyed outright) are not kept.
/// </para>
/// </summary>
public class ProjectileSpawner : Behaviour
{
    public float spawnTime = 5f;
    public float spawnDelay = 3f;
    public int spawnLimit = 10;
    public float speed = 20f;
    public Projectile[] projectiles = Array.Empty<Projectile>();
    public LocalGravity? localGravity;
    [NotStored] public List<SceneObject> spawnedProjectiles = new();

    // Per template, its shots that ended and wait, switched off, to fly again.
    [NotStored] private Stack<Projectile>?[] _kept = Array.Empty<Stack<Projectile>?>();

    // Shots whose end was asked for, with the scaled time at which their copies would go.
    [NotStored] private readonly List<(Projectile Shot, int Template, double Due)> _ending = new();

    protected internal override void OnFirstStart() => InvokeEvery(nameof(Spawn), spawnDelay, spawnTime);

    public void Spawn()
    {
        spawnedProjectiles.RemoveAll(static o => o == null);
        if (spawnedProjectiles.Count >= spawnLimit || projectiles.Length == 0) return;
        int index = Rng.Range(0, projectiles.Length);
        var template = projectiles[index];
        if (template == null) return;
        var shot = TakeKept(index, template);
        if (shot == null)
        {
            shot = Instantiate(template, Transform.Position, Transform.Rotation);
            Keep(shot, index, template);
        }
        spawnedProjectiles.Add(shot.SceneObject);
        var body = shot.Get<Body2D>();
        if (body != null) body.Velocity = (Vector2)Transform.Up * speed;
        shot.ownerTag = SceneObject.Tag;
        shot.Launch(localGravity, 0f, Transform);
    }

    /// <summary>A kept shot of the template made ready to fly from the vent as its new copy would, or null when none waits.</summary>
    private Projectile? TakeKept(int index, Projectile template)
    {
        var kept = index < _kept.Length ? _kept[index] : null;
        if (kept == null) return null;
        Projectile? shot = null;
        // One destroyed while it waited (its level going, say) is gone for good.
        while (shot == null && kept.Count > 0) shot = kept.Pop();
        if (shot == null) return null;
        var o = shot.SceneObject;
        o.Reissue();
        o.Transform.Position = Transform.Position;
        o.Transform.Rotation = Transform.Rotation;
        shot.ResetAsCopy(template);
        MatchEnabled(o, template.SceneObject);
        o.SetActive(true);
        return shot;
    }

    /// <summary>Keeps a new shot for later when its template ends through a destroyer and has no pop animation.</summary>
    private void Keep(Projectile shot, int index, Projectile template)
    {
        var destroyer = shot.Get<Destroyer>();
        if (destroyer == null || template.Get<Animator>() != null) return;
        if (_kept.Length < projectiles.Length) Array.Resize(ref _kept, projectiles.Length);
        _kept[index] ??= new Stack<Projectile>();
        destroyer.DestroyRequest += (_, delay) => Ended(shot, index, delay);
    }

    /// <summary>The veto of a kept shot's destruction: it goes when its copy would have gone, into the pool instead.</summary>
    private bool Ended(Projectile shot, int index, float delay)
    {
        if (IsDestroyed || shot == null) return true;
        _ending.Add((shot, index, Clock.TimeAsDouble + Math.Max(0f, delay)));
        if (!IsActiveAndEnabled) PutAwayEnded(all: true);
        return false;
    }

    protected internal override void OnAfterFrame()
    {
        // A copy's destruction waits, as every timed call does, while the game stands still.
        if (_ending.Count > 0 && Clock.TimeScale > 0f) PutAwayEnded(all: false);
    }

    protected internal override void OnDisabled() => PutAwayEnded(all: true);

    protected internal override void OnDestroyed()
    {
        // The vent's kept shots go with it; those still flying end as copies do.
        foreach (var kept in _kept)
        {
            if (kept == null) continue;
            while (kept.Count > 0)
            {
                var shot = kept.Pop();
                if (shot != null) Destroy(shot.SceneObject);
            }
        }
        foreach (var (shot, _, _) in _ending)
            if (shot != null) Destroy(shot.SceneObject);
        _ending.Clear();
    }

    private void PutAwayEnded(bool all)
    {
        double now = Clock.TimeAsDouble + 1e-6;
        for (int i = 0; i < _ending.Count; i++)
        {
            var (shot, index, due) = _ending[i];
            if (!all && due > now) continue;
            _ending.RemoveAt(i--);
            if (shot == null) continue;
            var o = shot.SceneObject;
            // Gone from the vent's count as its destroyed copy would be.
            spawnedProjectiles.Remove(o);
            o.SetActive(false);
            if (o.Transform.Parent != null) o.Transform.SetParent(null, worldPositionStays: true);
            o.SetAside();
            _kept[index]!.Push(shot);
        }
    }

    /// <summary>Each component of the shot and of its children switched on or off as the template's is.</summary>
    private static void MatchEnabled(SceneObject shot, SceneObject template)
    {
        var own = shot.Components;
        var theirs = template.Components;
        for (int i = 0; i < own.Count && i < theirs.Count; i++)
            if (own[i] is not Engine.Objects.Transform && own[i].GetType() == theirs[i].GetType()) own[i].Enabled = theirs[i].Enabled;
        int children = Math.Min(shot.Transform.ChildCount, template.Transform.ChildCount);
        for (int i = 0; i < children; i++) MatchEnabled(shot.Transform.GetChild(i).SceneObject, template.Transform.GetChild(i).SceneObject);
    }
}
