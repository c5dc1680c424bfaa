using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Sends background props (sprites on a 2D body) across the view from the left or the right, at
/// random heights, speeds and intervals; each one is destroyed 0.5 beyond the opposite spawn line.
/// The props need a body without gravity and no collider that meets the game's layers.
/// </summary>
public class BackgroundPropSpawner : Behaviour
{
    /// <summary>A prop goes once it is this far beyond the opposite spawn line, world units.</summary>
    public const float DespawnMargin = 0.5f;

    public Body2D? backgroundProp;
    public float leftSpawnPosX = -30f, rightSpawnPosX = 30f;
    public float minSpawnPosY = -10f, maxSpawnPosY = 10f;
    /// <summary>Range of the wait before a spawn, scaled seconds.</summary>
    public float minTimeBetweenSpawns = 2f, maxTimeBetweenSpawns = 5f;
    /// <summary>Range of the horizontal speed, world units per second.</summary>
    public float minSpeed = 1f, maxSpeed = 3f;

    protected internal override void OnFirstStart()
    {
        // The seed is the millisecond part of today's date, which is midnight: 0. It restarts the
        // shared generator, so the drift of the props is the same on every start.
        Rng.InitState(DateTime.Today.Millisecond);
        // The first prop comes seconds later: its pictures are painted meanwhile, off the frame.
        if (backgroundProp != null)
            foreach (var sprite in backgroundProp.SceneObject.FindAllInChildren<SpriteRenderer>(includeInactive: true))
                if (sprite.Sprite != null) TextureGenerator.PaintAhead(sprite.Sprite.Texture);
        RunRoutine(Spawn());
    }

    /// <summary>Waits, spawns one prop, starts the next spawn, then watches the prop until it leaves.</summary>
    private IEnumerator Spawn()
    {
        yield return Wait.Seconds(Rng.Range(minTimeBetweenSpawns, maxTimeBetweenSpawns));
        if (backgroundProp == null) yield break;
        bool facesLeft = Rng.Range(0, 2) == 0;
        float x = facesLeft ? rightSpawnPosX : leftSpawnPosX;
        float y = Rng.Range(minSpawnPosY, maxSpawnPosY);
        var prop = Instantiate(backgroundProp, new Vector3(x, y, Transform.Position.z), Quaternion.Identity);
        if (!facesLeft)
        {
            var scale = prop.Transform.LocalScale;
            prop.Transform.LocalScale = new Vector3(-scale.x, scale.y, scale.z);
        }
        float speed = Rng.Range(minSpeed, maxSpeed);
        prop.Velocity = new Vector2(facesLeft ? -speed : speed, 0f);
        RunRoutine(Spawn());

        while (prop != null)
        {
            float px = prop.Transform.Position.x;
            if (facesLeft ? px < leftSpawnPosX - DespawnMargin : px > rightSpawnPosX + DespawnMargin)
            {
                Destroy(prop.SceneObject);
                yield break;
            }
            yield return null;
        }
    }
}
