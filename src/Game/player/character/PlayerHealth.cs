using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Player;

/// <summary>
/// The player's oxygen, counted in bubbles, and the life cycle of a hit: slow consumption, the
/// repeat guard and invulnerability, the hit freeze, the flash, the knockback, the spilled bubbles,
/// death with its tumbling body, and the reload or game over after it. Sits beside
/// <see cref="PlayerControl"/>; lives are the game manager's. Times are on the game clock
/// (<see cref="GameManager.gameTime"/>) unless said otherwise.
/// </summary>
public class PlayerHealth : Behaviour
{
    // ---- tuning ----

    /// <summary>Current bubbles of oxygen; others add to it and then call <see cref="UpdateHealthBar"/>.</summary>
    public int health = 100;

    /// <summary>Seconds after an accepted hit during which further hits are ignored; also the flash's length.</summary>
    public float repeatDamagePeriod = 2f;

    /// <summary>Strength of the knockback added to the player's external force.</summary>
    public float hurtForce = 10f;

    /// <summary>Seconds per bubble of oxygen used; 0 or less switches consumption off.</summary>
    public float consumeDamagePeriod = 1.5f;

    /// <summary>Launch speed of a spilled bubble, units per second.</summary>
    public float pickupSpeed = 20f;

    /// <summary>Bubbles waiting to be spilled; a hit that starts a spill adds its amount.</summary>
    public int pickupCount = 8;

    /// <summary>The health a resurrected player gets; copied from <see cref="health"/> at creation.</summary>
    public int healthInit;

    // ---- state ----

    public float lastHitTime;
    public float lastInvulnerabilityTime;
    public float lastConsumeTime = 10f;
    public DamageEvent.DamageType lastDamageType = DamageEvent.DamageType.Undefined;
    public PlayerControl? playerControl;
    public bool dead;

    /// <summary>Knockback direction of the last hit, given once by the flash routine.</summary>
    public Vector2 damageDir;

    /// <summary>While false the flash routine leaves its loop at its next step.</summary>
    public bool damageFlash = true;

    public RoutineScheduler routineScheduler = new();
    public RoutineNode? flashRoutineNode;
    public RoutineNode? spawnRoutineNode;

    // ---- constants ----

    /// <summary>Seconds between two toggles of the flash.</summary>
    public const float FlashToggleTime = 0.1f;

    /// <summary>Share of the repeat period the hit freeze lasts.</summary>
    public const float FreezeShare = 0.2f;

    /// <summary>Scaled seconds between the death throw and the reload or game over.</summary>
    public const float DeathWait = 2f;

    /// <summary>The layer of senders that the invulnerability time keeps off (enemies).</summary>
    public const int InvulnerableSenderLayer = Layers.Enemies;

    /// <summary>Bubbles per ring of a spill, and degrees between two bubbles of a ring.</summary>
    public const int SpillRing = 10;
    public const float SpillStepDegrees = -36f;

    /// <summary>Health at which the bubbles turn into one more life, and the health left then.</summary>
    public const int LifeHealth = 200, HealthAfterLife = 100;

    public const int MaxLives = 99;

    // The record that consumption kills with; one, reset before each use.
    private readonly DamageEvent _consumeHit = new() { damageAmount = 1 };

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        playerControl = Get<PlayerControl>();
        healthInit = health;
    }

    protected internal override void OnEnabled()
    {
        Messenger.AddListener<DamageEvent>(SceneObject, "Damage", OnTakeDamage);
        Messenger.AddListener(SceneObject, "Resurect", OnResurect);
        Messenger.AddListener<bool>(SceneObject, "LanderControl", OnLanderControl);
    }

    protected internal override void OnDisabled()
    {
        Messenger.RemoveListener<DamageEvent>(SceneObject, "Damage", OnTakeDamage);
        Messenger.RemoveListener(SceneObject, "Resurect", OnResurect);
        Messenger.RemoveListener<bool>(SceneObject, "LanderControl", OnLanderControl);
    }

    /// <summary>Runs the flash and spill routines, then uses oxygen unless the player is aboard or the sun is out.</summary>
    protected internal override void OnFrame()
    {
        routineScheduler.UpdateAllRoutines(Clock.FrameCount, Clock.Time);
        if (dead) return;

        float now = Now;
        if (IsAboard() || IsSunOut())
        {
            lastConsumeTime = now;
            return;
        }
        if (consumeDamagePeriod <= 0f || !(now > lastConsumeTime + consumeDamagePeriod)) return;

        if (health < 2)
        {
            // The last bubble kills; a hit the repeat guard refuses is tried again next frame.
            _consumeHit.Reset();
            OnTakeDamage(_consumeHit);
            return;
        }
        health -= 1;
        UpdateHealthBar();
        lastConsumeTime = now;
    }

    // ---- operations ----

    /// <summary>Shows <see cref="health"/> on the HUD bubble counter and restarts the consumption period.</summary>
    public void UpdateHealthBar()
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.SetBubbleCount(health);
        lastConsumeTime = Now;
    }

    /// <summary>Keeps enemies' hits off until <paramref name="t"/> seconds from now (an earlier end is not shortened).</summary>
    public void SetInvulnerabilityTime(float t) => lastInvulnerabilityTime = MathF.Max(lastInvulnerabilityTime, Now + t);

    /// <summary>
    /// Adds <paramref name="h"/> bubbles; 200 or more become 100 and one more life (at most 99). Starts
    /// the repeat guard, so no hit lands for a while. Grants nothing to a dead player, who is waiting for
    /// the reload (health given now would leave him above 0 and the revival would never come).
    /// </summary>
    public void OnReceiveHealth(int h)
    {
        if (dead) return;
        health += h;
        if (health >= LifeHealth)
        {
            health = HealthAfterLife;
            var gm = GameManager.Instance;
            if (gm != null)
            {
                gm.life = Math.Min(gm.life + 1, MaxLives);
                var ui = UIManager.Instance;
                if (ui != null) ui.SetLifeCount(gm.life);
                gm.SavePlayer();
            }
        }
        UpdateHealthBar();
        lastHitTime = Now;
        _guardStarted = true;
    }

    /// <summary>What keeps a hit off the player.</summary>
    public enum HitRefusal
    {
        /// <summary>Nothing: the hit lands.</summary>
        None,

        /// <summary>The repeat guard in the game's first <see cref="repeatDamagePeriod"/> seconds: its last-hit time starts at 0.</summary>
        GameStart,

        /// <summary>The repeat guard after an accepted hit, or after bubbles were received.</summary>
        RecentHit,

        /// <summary>An enemy's hit during the invulnerability of an attack.</summary>
        Invulnerable,

        /// <summary>The player is down and waits for the reload or the game over.</summary>
        Down,
    }

    /// <summary>What would keep this hit off now: the checks <see cref="OnTakeDamage"/> makes, in its order.</summary>
    public HitRefusal RefusalOf(DamageEvent e)
    {
        float now = Now;
        if (e.damageType != DamageEvent.DamageType.ReloadGame && now <= lastHitTime + repeatDamagePeriod)
        {
            if (dead) return HitRefusal.Down;
            return _guardStarted ? HitRefusal.RecentHit : HitRefusal.GameStart;
        }
        var sender = e.damageSender;
        if (sender != null && sender.Layer == InvulnerableSenderLayer && now < lastInvulnerabilityTime) return HitRefusal.Invulnerable;
        // Only a hit that would kill is kept off a player who is down (one who took in bubbles since can still be hurt).
        if (dead && e.damageAmount >= health) return HitRefusal.Down;
        return HitRefusal.None;
    }

    /// <summary>Seconds until the repeat guard lets a hit through again (0 when it does now).</summary>
    public float RepeatGuardLeft => MathF.Max(0f, lastHitTime + repeatDamagePeriod - Now);

    // The repeat guard has been started by a hit or by bubbles received; until then its last-hit
    // time is its starting 0, which keeps hits off for the game's first seconds.
    [NotStored] private bool _guardStarted;

    /// <summary>One hit: the repeat guard, the invulnerability, then a wound or death.</summary>
    public void OnTakeDamage(DamageEvent e)
    {
        if (RefusalOf(e) != HitRefusal.None) return;
        float now = Now;
        var sender = e.damageSender;
        _guardStarted = true;

        if (e.damageAmount < health)
        {
            damageDir = KnockbackDirection(e, sender);
            health -= e.damageAmount;
            UpdateHealthBar();
            PlayHitSound();
            lastHitTime = now;
            lastConsumeTime = now;
            lastDamageType = e.damageType;
            TimeScale(0f);
            if (flashRoutineNode == null) flashRoutineNode = routineScheduler.StartRoutine(DamageFlash());
            if (spawnRoutineNode == null)
            {
                pickupCount += e.damageAmount;
                spawnRoutineNode = routineScheduler.StartRoutine(SpawnHealthPickup());
            }
        }
        else
        {
            health = 0;
            UpdateHealthBar();
            PlayHitSound();
            Messenger.Broadcast("Death");
            dead = true;
            lastHitTime = now;
            lastDamageType = e.damageType;
            TimeScale(0f);
            if (flashRoutineNode == null) flashRoutineNode = routineScheduler.StartRoutine(DamageFlash());
        }
        e.damageHandled = true;
    }

    /// <summary>Back to life after a reload: full health, one life fewer (none for a reload hit), drawn among the characters again.</summary>
    public void OnResurect()
    {
        health = healthInit;
        if (RevivalTakesALife)
        {
            var gm = GameManager.Instance;
            if (gm != null)
            {
                gm.life = LivesAfterRevival(gm.life);
                gm.SavePlayer();
                var ui = UIManager.Instance;
                if (ui != null) ui.SetLifeCount(gm.life);
            }
        }
        lastDamageType = DamageEvent.DamageType.Undefined;
        UpdateHealthBar();
        DrawAmongCharacters();
        dead = false;
    }

    // ---- the lives a death leads to ----

    // The revival after a death takes a life, unless a reload hit caused the death.
    private bool RevivalTakesALife => lastDamageType != DamageEvent.DamageType.ReloadGame;

    /// <summary>The lives the revival leaves of <paramref name="life"/>: one fewer (never below none), all of them after a reload hit.</summary>
    public int LivesAfterRevival(int life) => RevivalTakesALife ? Math.Max(life - 1, 0) : life;

    /// <summary>
    /// The lives to give now so that the player has <paramref name="lives"/> once back: one on top for a
    /// player lying dead whose revival will take one, as many for a living one.
    /// </summary>
    public int LivesBeforeRevival(int lives) => dead && RevivalTakesALife ? lives + 1 : lives;

    /// <summary>
    /// The game ends with the player down, before the revival: the numbers the death leads to are
    /// set so that the end's save writes them. With a life left (or after a reload hit) that is what
    /// the revival would write: full health and one life fewer (none for a reload hit). After the
    /// last life it is what the game over leads to, its Continue: full health and three lives.
    /// </summary>
    public void SettleDeath()
    {
        if (!dead) return;
        var gm = GameManager.Instance;
        if (gm == null) return;
        bool reloads = gm.life > 0 || !RevivalTakesALife;
        gm.life = reloads ? LivesAfterRevival(gm.life) : WorldManager.GameOverRewardLives;
        health = healthInit;
    }

    /// <summary>Boarding the lander ends a running flash at once: body shown, time running, collisions back.</summary>
    public void OnLanderControl(bool aboard)
    {
        if (!aboard || flashRoutineNode == null) return;
        damageFlash = false;
        routineScheduler.UpdateRoutine(flashRoutineNode);
        damageFlash = true;
    }

    // ---- routines ----

    /// <summary>The flash, the end of the freeze with its knockback, and after a death the throw and what follows it.</summary>
    public IEnumerator DamageFlash()
    {
        float flashTime = Now;
        int flashId = 0;
        var rendererComponents = SceneObject.FindAllInChildren<BodyModelRenderer>(includeInactive: true);
        var rendererEnableds = new bool[rendererComponents.Count];
        for (int i = 0; i < rendererComponents.Count; i++) rendererEnableds[i] = rendererComponents[i].Enabled;
        Physics2D.IgnoreLayerCollision(Layers.Player, Layers.Projectiles, true);
        bool flashRenderers = true;

        while (damageFlash && flashRenderers && Now - lastHitTime < repeatDamagePeriod)
        {
            float now = Now;
            if (now - flashTime > FlashToggleTime)
            {
                // The first toggle hides the body, the second shows it again.
                for (int i = 0; i < rendererComponents.Count; i++)
                    if (rendererComponents[i] != null) rendererComponents[i].Enabled = flashId % 2 == 1 && rendererEnableds[i];
                flashId++;
                flashTime = now;
            }
            if (now - lastHitTime > FreezeShare * repeatDamagePeriod)
            {
                TimeScale(1f);
                if (playerControl != null) playerControl.externalForce += damageDir * hurtForce;
                damageDir = Vector2.Zero;
                if (dead) flashRenderers = false;
            }
            yield return RoutineScheduler.NextTick;
        }

        for (int i = 0; i < rendererComponents.Count; i++)
            if (rendererComponents[i] != null) rendererComponents[i].Enabled = rendererEnableds[i];
        TimeScale(1f);
        Physics2D.IgnoreLayerCollision(Layers.Player, Layers.Projectiles, false);

        if (!dead)
        {
            flashRoutineNode = null;
            yield break;
        }

        ThrowBody();
        yield return DeathWait;

        var gm = GameManager.Instance;
        if (gm != null && (gm.life > 0 || lastDamageType == DamageEvent.DamageType.ReloadGame)) gm.Reload();
        else
        {
            var ui = UIManager.Instance;
            if (ui != null) ui.OpenPanel(UIManager.UIPanelType.GameOver);
        }
        flashRoutineNode = null;
    }

    /// <summary>Spills the waiting bubbles in rings of up to 10 round the player, one ring every 3 frames, each ring closer and slower.</summary>
    public IEnumerator SpawnHealthPickup()
    {
        var offset = new Vector2(0f, 1f);
        float rotation = SpillStepDegrees * (MathF.PI / 180f);
        var right = MathHelper.Vector2GetLeftPerp(playerControl != null ? playerControl.gravityDir : new Vector2(0f, -1f));
        float speedScale = 1f;
        float offsetScale = 3f;
        int colliderPathId = -1, colliderPointId = -1;

        while (pickupCount >= 1)
        {
            for (int i = 0; i < SpillRing && pickupCount > 0; i++)
            {
                var bubble = TakeHealthBubble();
                if (bubble != null)
                {
                    var p = Transform.Position;
                    bubble.Transform.Position = new Vector3(p.x + offset.x * offsetScale, p.y + offset.y * offsetScale, p.z);
                    var body = bubble.Get<Body2D>();
                    if (body != null) body.Velocity = offset * pickupSpeed * speedScale;
                    bubble.ownerTag = SceneObject.Tag;
                    bubble.colliderPathId = colliderPathId;
                    bubble.colliderPointId = colliderPointId;
                    bubble.Launch(playerControl != null ? playerControl.GetLocalGravity() : null, Vector2.Dot(right, offset) > 0f ? 1f : -1f, Transform);
                    colliderPathId = bubble.colliderPathId;
                    colliderPointId = bubble.colliderPointId;
                }
                offset = MathHelper.Vector2Rotate(offset, rotation);
                pickupCount -= 1;
            }
            speedScale = MathF.Max(speedScale - 0.3f, 0.3f);
            offsetScale = MathF.Max(offsetScale - 1.5f, 0.5f);
            // Half a step more, so the next ring sits between this one's bubbles.
            offset = MathHelper.Vector2Rotate(offset, rotation * 0.5f);
            yield return 3;
        }
        spawnRoutineNode = null;
    }

    // ---- helpers ----

    private static float Now
    {
        get
        {
            var gm = GameManager.Instance;
            return gm != null ? gm.gameTime : Clock.UnscaledTime;
        }
    }

    private static void TimeScale(float scale)
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.TimeScale(scale);
    }

    private static bool IsAboard()
    {
        var gm = GameManager.Instance;
        return gm != null && gm.lander != null && gm.lander.GetExternalControled() != null;
    }

    private static bool IsSunOut()
    {
        var universe = UniverseManager.Instance;
        var system = universe.OrNull()?.GetCurrentWorldSystem();
        return system != null && system.stars > 2 && system.sun;
    }

    /// <summary>
    /// The given direction; else away from the sender and against gravity; a hit with neither has no
    /// direction to push in and gives no knockback.
    /// </summary>
    private Vector2 KnockbackDirection(DamageEvent e, SceneObject? sender)
    {
        if (e.damageDirection is { } given) return given;
        if (sender == null) return Vector2.Zero;
        var s = sender.Transform.Position;
        var p = Transform.Position;
        var d = new Vector2(s.x - p.x, s.y - p.y).Normalized;
        var down = playerControl != null ? playerControl.gravityDir : new Vector2(0f, -1f);
        return (-2f * d - down).Normalized;
    }

    private void PlayHitSound()
    {
        var model = playerControl.OrNull()?.PlayerModel;
        string sound = model == null || model.archetype == PlayerModel.Archetype.Astronaut ? "HIT" : AudioManager.MakeEvent("KITTEN", "HIT");
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(sound, SceneObject);
    }

    private Projectile? TakeHealthBubble()
    {
        var pools = ObjectPoolManager.Instance;
        var pool = pools.OrNull()?.healthBubblePool.objectPool;
        var bubble = pool?.Get(true);
        return bubble.OrNull();
    }

    /// <summary>The death throw: the body tumbles free under world gravity, untouchable, drawn above the level.</summary>
    private void ThrowBody()
    {
        var body = Get<Body2D>();
        // A body without shapes has no inertia of its own and does not turn: the one its shapes give
        // is read before they go off and kept by hand, so the torque tumbles it.
        float inertia = 0f;
        if (body != null)
        {
            body.FreezeRotation = false;
            inertia = body.Inertia;
        }
        foreach (var collider in SceneObject.GetAll<Collider>()) collider.Enabled = false;
        if (body != null)
        {
            if (inertia > 0f) body.Inertia = inertia;
            float torque = Rng.Range(200, 300);
            if (Rng.Range(0, 2) == 0) torque = -torque;
            body.AddTorque(torque);
            var down = playerControl != null ? playerControl.gravityDir : new Vector2(0f, -1f);
            body.AddForce(-500f * down);
            body.GravityScale = 1f;
        }
        DrawAboveTheLevel();
    }

    // The body's looks before its throw, to go back to on revival: each renderer's sorting layer, and
    // the materials of the body it wore with the copies that stood in for them.
    [NotStored] private readonly List<(Renderer Renderer, int Layer)> _thrownLayers = new();
    [NotStored] private readonly Dictionary<Material, Material> _thrownMaterials = new();
    [NotStored] private PlayerModel? _thrownModel;
    [NotStored] private Material?[] _modelMaterials = Array.Empty<Material?>();

    /// <summary>
    /// Every renderer of the body, its sprites and its model's parts alike, drawn above the level: on the
    /// sorting layer "UI", and the body's materials (the see-through one a dead body wears among them) as
    /// copies that skip the depth test, since a body falling into a planet was otherwise hidden by the
    /// ground drawn before it, whatever its layer.
    /// </summary>
    private void DrawAboveTheLevel()
    {
        _thrownLayers.Clear();
        foreach (var renderer in SceneObject.FindAllInChildren<Renderer>(includeInactive: true))
        {
            if (renderer is not (SpriteRenderer or BodyModelRenderer)) continue;
            _thrownLayers.Add((renderer, renderer.SortingLayerIndex));
            renderer.SortingLayerName = "UI";
        }
        _thrownMaterials.Clear();
        _thrownModel = playerControl != null ? playerControl.playerModel : null;
        if (_thrownModel == null) return;
        _modelMaterials = _thrownModel.materials;
        var above = new Material?[_modelMaterials.Length];
        for (int i = 0; i < above.Length; i++)
        {
            var m = _modelMaterials[i];
            if (m == null) continue;
            above[i] = new Material(m) { Name = m.Name + " (above the level)", DepthTest = false };
            _thrownMaterials[above[i]!] = m;
        }
        _thrownModel.materials = above;
        foreach (var renderer in _thrownModel.renderers)
        {
            int i = Array.IndexOf(_modelMaterials, renderer.SharedMaterial);
            if (i >= 0) renderer.SharedMaterial = above[i];
        }
    }

    /// <summary>The body drawn as before its throw; its sprites among the characters.</summary>
    private void DrawAmongCharacters()
    {
        foreach (var (renderer, layer) in _thrownLayers)
            if (renderer != null) renderer.SortingLayerIndex = layer;
        _thrownLayers.Clear();
        if (_thrownModel != null)
        {
            _thrownModel.materials = _modelMaterials;
            foreach (var renderer in _thrownModel.renderers)
                if (renderer.SharedMaterial != null && _thrownMaterials.TryGetValue(renderer.SharedMaterial, out var own)) renderer.SharedMaterial = own;
        }
        _thrownModel = null;
        _thrownMaterials.Clear();
        foreach (var sprite in SceneObject.FindAllInChildren<SpriteRenderer>(includeInactive: true)) sprite.SortingLayerName = "Character";
    }
}
