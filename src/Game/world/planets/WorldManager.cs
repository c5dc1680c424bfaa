using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// The registry of the planets' gravity fields (the fields of priority 0), on the bootstrap scene:
/// the fields register themselves when they start and leave when destroyed, and the lander and the
/// player ask which of them lie near a point for the pull felt between planets. It also grants the
/// rewards: a stream of 100 oxygen bubbles, and a fresh set of lives with a reload.
/// </summary>
public class WorldManager : Behaviour
{
    /// <summary>Bubbles one health stream grants, in grants of <see cref="RewardGrant"/>.</summary>
    public const int RewardBubbles = 100, RewardGrant = 4;

    /// <summary>Scaled seconds from the reward's effect to the first grant, and between two grants.</summary>
    public const float RewardDelay = 1.5f, RewardGrantInterval = 0.07f;

    /// <summary>Lives the game-over reward restores.</summary>
    public const int GameOverRewardLives = 3;

    /// <summary>Effect object created at the player when a health stream starts.</summary>
    public Transform? adsRewardTemplate;

    /// <summary>The registered planet fields, in registration order.</summary>
    public List<LocalGravity> localGravityWorlds = new();

    /// <summary>Scratch list reused by every query, so a query allocates no list.</summary>
    public List<LocalGravity> internalNoAlloc = new();

    public static WorldManager? Instance => Singleton<WorldManager>.Instance;

    protected internal override void OnCreate() => Singleton<WorldManager>.Register(this);

    protected internal override void OnDestroyed() => Singleton<WorldManager>.Unregister(this);

    /// <summary>Appends a field (duplicates are not checked).</summary>
    public void AddLocalGravityWorld(LocalGravity localGravity) => localGravityWorlds.Add(localGravity);

    /// <summary>Removes the first occurrence of the field; a field that is not registered is ignored.</summary>
    public void RemoveLocalGravityWorld(LocalGravity localGravity)
    {
        for (int i = 0; i < localGravityWorlds.Count; i++)
        {
            if (!ReferenceEquals(localGravityWorlds[i], localGravity)) continue;
            localGravityWorlds.RemoveAt(i);
            return;
        }
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the registered fields whose 2D distance to
    /// <paramref name="position"/> is at most <paramref name="distance"/> and returns how many it
    /// stored. When they fit they come in registration order; when more qualify than the array
    /// holds, the nearest ones come, nearest first. Entries past the count keep what they held.
    /// Main thread only, and not re-entrant: the scratch list is shared.
    /// </summary>
    public int GetNearestLocalGravityWorlds(Vector3 position, float distance, ref LocalGravity[] results)
    {
        internalNoAlloc.Clear();
        float limit = distance * distance;
        for (int i = 0; i < localGravityWorlds.Count; i++)
        {
            var field = localGravityWorlds[i];
            if (field == null) continue;
            if (SqrDistance2D(field, position) <= limit) internalNoAlloc.Add(field);
        }

        int capacity = results.Length;
        if (internalNoAlloc.Count > capacity)
        {
            // An insertion sort by squared 2D distance: few fields, and no comparer to allocate.
            for (int i = 1; i < internalNoAlloc.Count; i++)
            {
                var field = internalNoAlloc[i];
                float d = SqrDistance2D(field, position);
                int j = i - 1;
                while (j >= 0 && SqrDistance2D(internalNoAlloc[j], position) > d)
                {
                    internalNoAlloc[j + 1] = internalNoAlloc[j];
                    j--;
                }
                internalNoAlloc[j + 1] = field;
            }
            internalNoAlloc.RemoveRange(capacity, internalNoAlloc.Count - capacity);
        }

        for (int i = 0; i < internalNoAlloc.Count; i++) results[i] = internalNoAlloc[i];
        return internalNoAlloc.Count;
    }

    // ---- rewards ----

    /// <summary>Starts a health stream; several run side by side.</summary>
    [Bindable]
    public void SpawnAdsReward() => RunRoutine(AdsRewardSpawn());

    /// <summary>
    /// Three fresh lives, then the level reloads. A dead player's revival on that reload takes a life
    /// (unless a reload hit killed it), so that one is given on top: the player comes back with three.
    /// </summary>
    [Bindable]
    public void SpawnGameOverReward()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var health = gm.player.OrNull()?.Get<PlayerHealth>();
        gm.life = health == null ? GameOverRewardLives : health.LivesBeforeRevival(GameOverRewardLives);
        gm.Reload();
    }

    /// <summary>
    /// The health stream: the effect at the player, then 25 grants of 4 bubbles 0.07 s apart, each
    /// with a "COLLECT" sound. A grant that finds the player dead ends the stream: a dead player waits
    /// for the reload, and bubbles given now would keep the revival from ever coming.
    /// </summary>
    private IEnumerator AdsRewardSpawn()
    {
        var gm = GameManager.Instance;
        var player = gm.OrNull()?.player;
        var playerHealth = player.OrNull()?.Get<PlayerHealth>();
        if (playerHealth == null || IsDead(playerHealth)) yield break;

        playerHealth.OnReceiveHealth(0);
        if (adsRewardTemplate != null) Instantiate(adsRewardTemplate.SceneObject, playerHealth.Transform.Position, Quaternion.Identity);
        yield return Wait.Seconds(RewardDelay);

        int bubbleCount = RewardBubbles;
        while (bubbleCount > 0)
        {
            if (playerHealth == null || IsDead(playerHealth)) yield break;
            var audio = AudioManager.Instance;
            if (audio != null) audio.Play("COLLECT", SceneObject);
            playerHealth.OnReceiveHealth(Math.Min(bubbleCount, RewardGrant));
            bubbleCount -= RewardGrant;
            yield return Wait.Seconds(RewardGrantInterval);
        }
    }

    private static bool IsDead(PlayerHealth health) => health.dead || health.health <= 0;

    private static float SqrDistance2D(LocalGravity field, Vector3 position)
    {
        var p = field.Transform.Position;
        float dx = p.x - position.x, dy = p.y - position.y;
        return dx * dx + dy * dy;
    }
}
