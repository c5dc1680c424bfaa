using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>The swing ends at this share of the "Attack" animation.</summary>
    public const float AttackEnd = 0.9f;

    /// <summary>From this share of the swing on, enemies within the body circle are hit.</summary>
    public const float AttackHitFrom = 0.3f;

    private static readonly List<Collider> AttackOverlaps = new();

    /// <summary>
    /// A melee swing: a burst of drive that fades over the first half of the swing, invulnerability
    /// against enemies for 0.9 s, and from 30 % of the swing a hit on every live enemy touching the
    /// body circle. The movement values found at the start come back whatever ends the swing.
    /// </summary>
    private IEnumerator AttackState()
    {
        SetAnimInt("state", (int)State.Attack);
        float moveForceDefault = moveForce;
        float maxHorizontalSpeedDefault = maxHorizontalSpeed;
        moveForce *= 4f;
        maxHorizontalSpeed *= 2f;
        if (playerModel != null && playerModel.archetype == PlayerModel.Archetype.Kitten) PlaySound("SWING");
        if (playerHealth != null) playerHealth.SetInvulnerabilityTime(0.9f);

        while (state == State.Attack)
        {
            if (anim != null && !anim.InTransition(0))
            {
                var info = anim.CurrentState(0);
                if (info.IsName("Attack"))
                {
                    float t = info.NormalizedTime;
                    if (t >= AttackEnd) state = inWater ? State.Swim : inputDirection.x != 0f ? State.Run : State.Idle;
                    moveForce = Mathf.Lerp(moveForceDefault * 4f, moveForceDefault, Math.Clamp(2f * t, 0f, 1f));
                    if (t > AttackHitFrom) HitEnemies();
                }
            }
            yield return RoutineScheduler.NextTick;
        }

        moveForce = moveForceDefault;
        maxHorizontalSpeed = maxHorizontalSpeedDefault;
        attackTimer.Stop();
        var gm = GameManager.Instance;
        reapatAttackTime = (gm == null ? Clock.UnscaledTime : gm.gameTime) + 0.03f;
        NextState();
    }

    /// <summary>Sends "Damage" to every live enemy overlapping the body circle grown by 0.1; a body without a circle first hits nothing.</summary>
    private void HitEnemies()
    {
        if (bodyColliders.Length == 0 || bodyColliders[0] is not CircleCollider circle || circle == null) return;
        var centre = (Vector2)Transform.TransformPoint((Vector3)circle.Offset);
        int n = Physics2D.OverlapCircleNonAlloc(centre, circle.Radius + 0.1f, AttackOverlaps, 1 << Layers.Enemies);
        for (int i = 0; i < n; i++)
        {
            var target = AttackOverlaps[i].SceneObject;
            if (!target.CompareTag(Tags.Enemy)) continue;
            var character = target.Get<ICharacterControl>();
            if (character == null || character.GetHealth() <= 0f) continue;
            damageEvent.Reset();
            Messenger.Send(target, "Damage", damageEvent);
        }
        AttackOverlaps.Clear();
    }
}
