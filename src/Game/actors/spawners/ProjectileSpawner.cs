using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>A vent that shoots a random one of its shots along its up axis every <see cref="spawnTime"/> seconds, up to <see cref="spawnLimit"/> alive.</summary>
public class ProjectileSpawner : Behaviour
{
    public float spawnTime = 5f;
    public float spawnDelay = 3f;
    public int spawnLimit = 10;
    public float speed = 20f;
    public Projectile[] projectiles = Array.Empty<Projectile>();
    public LocalGravity? localGravity;
    [NotStored] public List<SceneObject> spawnedProjectiles = new();

    protected internal override void OnFirstStart() => InvokeEvery(nameof(Spawn), spawnDelay, spawnTime);

    public void Spawn()
    {
        spawnedProjectiles.RemoveAll(o => o == null);
        if (spawnedProjectiles.Count >= spawnLimit || projectiles.Length == 0) return;
        var template = projectiles[Rng.Range(0, projectiles.Length)];
        if (template == null) return;
        var shot = Instantiate(template, Transform.Position, Transform.Rotation);
        spawnedProjectiles.Add(shot.SceneObject);
        var body = shot.Get<Body2D>();
        if (body != null) body.Velocity = (Vector2)Transform.Up * speed;
        shot.ownerTag = SceneObject.Tag;
        shot.Launch(localGravity, 0f, Transform);
    }
}
