using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// A comet the universe manager sends past the flying lander. It chases a point above the lander
/// (or, with a radar target, leads it toward the target), steering with random inertia; while the
/// lander touches its trail the player gains health, and flying into it collects it, which starts
/// the world manager's reward stream. After <see cref="time"/> seconds near the lander it gives up
/// and flies off. It follows the floating origin.
/// </summary>
public class Comet : Behaviour
{
    /// <summary>Health given per trail check while the lander touches the trail.</summary>
    public const int TrailHealth = 2;

    /// <summary>2D distance from the lander under which the comet is collected.</summary>
    public const float CollectDistance = 3f;

    /// <summary>Distance from the lander beyond which a comet that gave up is removed.</summary>
    public const float LeaveDistance = 300f;

    /// <summary>Chance per frame that a comet with a radar target leads the lander toward it.</summary>
    public const float LeadChance = 0.7f;

    // ---- chase (scene data) ----

    /// <summary>With an attractor the comet chases a point above it instead, and never runs out, is collected or leaves.</summary>
    public Transform? attractor;
    /// <summary>Height of the chased point above the lander (or the attractor), units.</summary>
    public float distance = 20f;
    /// <summary>Thrust, units/s².</summary>
    public float acceleration = 10f;
    /// <summary>Share of the velocity lost per second.</summary>
    public float friction = 0.9f;
    /// <summary>Chasing time left, scaled seconds; runs down only within 1.5 × <see cref="distance"/> of the lander.</summary>
    public float time = 10f;
    /// <summary>Chance per frame of not steering.</summary>
    public float inertia = 0.7f;

    // ---- look ----

    public Transform? sprite;
    public Transform? halo;
    public TrailMeshRenderer? trail;
    /// <summary>Seconds between two trail checks; 0 or less: no trail check.</summary>
    public float bubbleTime = 1f;
    public ParticleSystem? trailFx;
    public ParticleSystem? explodeFx;

    // ---- state ----

    public Vector3 velocity;
    /// <summary>Thrust multiplier: 1.5 at creation with the trail check on, back to 1 at 0.1 per second.</summary>
    public float accelFactor = 1f;
    public bool collected;

    protected internal override void OnCreate()
    {
        if (bubbleTime <= 0f) return;
        RunRoutine(TrailCheck());
        accelFactor = 1.5f;
    }

    protected internal override void OnEnabled() => Messenger.AddListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);

    protected internal override void OnDisabled() => Messenger.RemoveListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);

    public void OnUniverseOffset(Vector3 offset) => Transform.Position += offset;

    protected internal override void OnFrame()
    {
        if (collected) return;
        var gm = GameManager.Instance;
        var lander = gm.OrNull()?.lander.OrNull()?.Transform;
        if (lander == null) return;
        float dt = Clock.Delta;
        var l = lander.Position;

        // 1.–3. The chased point.
        var target = l + lander.Up * distance;
        float m = 0f;
        if (attractor != null)
        {
            target = attractor.Position + attractor.Up * distance;
        }
        else
        {
            var ui = UIManager.Instance;
            var universe = UniverseManager.Instance;
            if (ui != null && ui.radarPOI != null && universe != null)
            {
                var p = Transform.Position;
                var c = new Vector2(p.x, p.y) * universe.scaleFactor + universe.GetCurrentWorldSystemScaledPosition();
                var toTarget = ui.radarPOI.universePosition - c;
                var d = new Vector3(toTarget.x, toTarget.y, 0f).Normalized;
                target = Rng.Value < LeadChance ? l + d * distance : (l + lander.Up * distance + (l + d * distance)) * 0.5f;
            }

            // 4.–6. Running down, leaving a level without the lander, or being collected.
            m = Vector2.Distance(new Vector2(l.x, l.y), new Vector2(Transform.Position.x, Transform.Position.y));
            if (m < 1.5f * distance) time -= dt;
            var level = gm!.loadedSceneController;
            if (level != null && !level.landerAllowed) Destroy(SceneObject);
            else if (m < CollectDistance && trailFx != null && explodeFx != null) Collect();
        }

        // 7. Movement, from the velocity before this frame's change.
        var next = Transform.Position + velocity * dt;
        velocity *= MathF.Pow(1f - friction, dt);
        float thrust = acceleration * accelFactor * dt;
        if (time >= 0f && Rng.Value >= inertia)
        {
            var aim = target - next;
            aim.z = 0f;
            velocity += aim.Normalized * thrust;
        }
        else
        {
            velocity += velocity.Normalized * thrust;
            if (m > LeaveDistance) Destroy(SceneObject);
        }
        accelFactor = MathF.Max(accelFactor - 0.1f * dt, 1f);
        if (velocity.SqrMagnitude > float.Epsilon)
            Transform.Rotation = Quaternion.LookRotation(-velocity.Normalized, Vector3.Forward);
        Transform.Position = next;
    }

    /// <summary>Stops the comet with a burst: its picture and halo go, the reward stream starts, and it is removed 5 s later.</summary>
    private void Collect()
    {
        trailFx!.EmissionEnabled = false;
        explodeFx!.SceneObject.SetActive(true);
        if (sprite != null) sprite.SceneObject.SetActive(false);
        if (halo != null) halo.SceneObject.SetActive(false);
        collected = true;
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(AudioManager.MakeEvent("STAR", "COLLECT"), SceneObject);
        var worlds = WorldManager.Instance;
        if (worlds != null) worlds.SpawnAdsReward();
        Destroy(SceneObject, 5f);
    }

    /// <summary>Every <see cref="bubbleTime"/> scaled seconds: a lander in the trail gives the player 2 health.</summary>
    private IEnumerator TrailCheck()
    {
        while (true)
        {
            var gm = GameManager.Instance;
            var lander = gm.OrNull()?.lander.OrNull()?.Transform;
            if (trail != null && lander != null && trail.TrailIntersect(lander.Position, 1f)) GiveHealth(gm!);
            yield return Wait.Seconds(bubbleTime);
        }
    }

    private void GiveHealth(GameManager gm)
    {
        var health = gm.player.OrNull()?.Get<PlayerHealth>();
        // A dead player is not brought back by a trail.
        if (health == null || health.dead) return;
        int sum = health.health + TrailHealth;
        if (sum >= 200)
        {
            health.health = 100;
            gm.life = Math.Min(gm.life + 1, 99);
            var ui = UIManager.Instance;
            if (ui != null) ui.SetLifeCount(gm.life);
            gm.SavePlayer();
        }
        else
        {
            health.health = Math.Max(sum, 0);
        }
        health.UpdateHealthBar();
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play("COLLECT", SceneObject);
    }
}
