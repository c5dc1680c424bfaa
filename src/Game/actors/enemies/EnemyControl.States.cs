/*
 * Runs the enemy's behaviour as one coroutine per state. Each state method hands its enter, tick
 * and exit steps to StateRoutine, and a tick asks for a change by writing the state field; the
 * routine notices on its next pass, runs the exit step and lets NextState start the following one.
 * The ticks decide from what sensing knows of the target, from the state timer and from the
 * animator's progress. They reach the physics step through moveInput, moveSpeed and pathPosition.
 */
using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

public partial class EnemyControl
{
    /// <summary>
    /// Shared by all enemies and emptied after each hit test. SendDamage runs while the list is
    /// being walked, so nothing it sets off may start another hit test.
    /// </summary>
    private static readonly List<Collider> HitOverlaps = new();

    /// <summary>
    /// The frame every routine shares: on entry the state timer restarts and the animator hears the
    /// state; each tick the routine ends (starting the next) once <see cref="state"/> has changed,
    /// else it sets the drive input and runs its own tick.
    /// </summary>
    private IEnumerator StateRoutine(State own, Action? enter, Action tick, Action? exit = null)
    {
        // Being an iterator, this body runs when the routine is first advanced, not when the state
        // method is called. The first tick follows in that same advance, right after the enter
        // step.
        stateTimer.Reset();
        if (anim != null) anim.SetInt("state", (int)own);
        enter?.Invoke();
        while (true)
        {
            // A tick that writes state still runs to its end, so its last write wins. A state set
            // from outside ends the routine in the same way, and the exit step is done before the
            // next state starts.
            if (state != own)
            {
                exit?.Invoke();
                NextState();
                yield break;
            }
            // Set again on every pass, so no input lingers from the previous state. The bat gets
            // none while running.
            moveInput = own == State.Walk || (own == State.Run && archetype != Archetype.Bat) ? 1f : 0f;
            tick();
            yield return RoutineScheduler.NextTick;
        }
    }

    /// <summary>The animator is in the layer-0 state <paramref name="name"/>, at normalized time <paramref name="time"/>.</summary>
    private bool InAnimState(string name, out float time)
    {
        // The time belongs to whatever state the layer is in, also when the name does not match.
        // The animator must exist.
        var info = anim!.CurrentState(0);
        time = info.NormalizedTime;
        return info.IsName(name);
    }

    private IEnumerator IdleState()
    {
        // Created anew on each entry, so the hop sound plays once per idle spell although the tick
        // comes by many times.
        bool hopSound = false;
        return StateRoutine(State.Idle, () =>
        {
            // The loop is not stopped on leaving idle, and the null test keeps a second entry from
            // starting another.
            if (archetype == Archetype.Propeller && loopEmitter == null) loopEmitter = PlaySound(AudioManager.MakeEvent("PROPELLER", "MOVE"));
        }, () =>
        {
            float t = stateTimer.elapsed;
            switch (archetype)
            {
                case Archetype.Caterpillar:
                    // The walk state sends a turning caterpillar here, and it waits until the turn
                    // is over and there is ground.
                    if (!IsTurning && groundCollider != null) state = State.Walk;
                    break;
                case Archetype.FixedCaterpillar or Archetype.FixedChameleon:
                    if (t > idleTime + synchroTime)
                    {
                        // The offset lengthens only the first wait: with idleTime 2 and
                        // synchroTime 0.5 the first attack comes after 2.5 s, later ones after 2
                        // s.
                        synchroTime = 0f;
                        state = State.Attack;
                    }
                    break;
                case Archetype.FixedSpider:
                    if (t > synchroTime)
                    {
                        // From the second idle on the wait is zero, so the spider climbs again
                        // almost at once.
                        synchroTime = 0f;
                        state = State.Climb;
                    }
                    break;
                case Archetype.PiranhaPlant:
                    if (TargetKnown) state = State.Attack;
                    break;
                case Archetype.Croc:
                    if (TargetKnown) state = State.Detect;
                    break;
                case Archetype.Slime:
                    float wait = idleTime + synchroTime;
                    if (t > wait)
                    {
                        synchroTime = 0f;
                        state = State.Walk;
                    }
                    else if (t > wait - 0.3f && !GameIsPaused())
                    {
                        if (!hopSound) PlaySound(AudioManager.MakeEvent("SLIME", "MOVE"));
                        hopSound = true;
                        var slime = Get<SlimeScript>();
                        if (slime != null) slime.AddSpringSpeed(600f);
                    }
                    break;
                default:
                    if (groundCollider != null) state = State.Walk;
                    break;
            }
        });
    }

    private static bool GameIsPaused()
    {
        var gm = GameManager.Instance;
        return gm != null && gm.pauseRefCount != 0;
    }

    private IEnumerator WalkState()
    {
        AudioEmitter? emitter = null;
        return StateRoutine(State.Walk, () =>
        {
            if (archetype == Archetype.HotDog) emitter = PlaySound(AudioManager.MakeEvent("HOTDOG", "MOVE"));
        }, () =>
        {
            if (archetype == Archetype.Slime)
            {
                var slime = Get<SlimeScript>();
                // Set before UpdatePath, which moves the point by this speed; the factor follows
                // the progress between two nodes.
                moveSpeed = maxSpeed * (slime == null ? 1f : slime.GetMoveSpeedFactor(pathOffset));
                var before = currentNode;
                UpdatePath(Clock.Delta);
                // UpdatePath replaces currentNode on arrival, so a changed reference means the hop
                // has landed. The slime returns here and never reacts to a target while walking.
                if (!ReferenceEquals(before, currentNode))
                {
                    state = State.Idle;
                    PlaySound(AudioManager.MakeEvent("SLIME", "LAND"));
                }
                return;
            }
            UpdatePath(Clock.Delta);
            if (archetype == Archetype.Caterpillar && IsTurning) state = State.Idle;
            // Comes after the turning test, so a known target overrides the change to idle.
            if (TargetKnown) state = archetype == Archetype.Propeller ? State.Run : State.Detect;
        }, () => StopSound(emitter));
    }

    private IEnumerator RunState()
    {
        AudioEmitter? emitter = null;
        return StateRoutine(State.Run, () =>
        {
            // With the limit at -1 nearly every direction passes the sight cone, so a chasing
            // enemy also sees behind itself. The exit step puts back 0.5, which is 60 degrees to
            // either side.
            fightTargetSightDot = -1f;
            moveSpeed = runSpeed;
            if (archetype == Archetype.Slug) emitter = PlaySound(AudioManager.MakeEvent("SLUG", "MOVE"));
        }, () =>
        {
            if (!TargetKnown)
            {
                state = State.Search;
                return;
            }
            var d = fightTargetLKP!.Value - (Vector2)Transform.Position;
            float dist = d.Magnitude;
            if (dist > 1e-5f) d /= dist;
            // The target must be clearly behind, past about 96 degrees, before the enemy turns;
            // one straight overhead would otherwise flip it back and forth.
            if (dist > 0.1f && TargetInSight && Vector2.Dot(d, FacingAxis) < -0.1f && archetype != Archetype.Propeller) Flip(false);
            // UpdatePath does not run in this state, so the propeller writes the point it flies to
            // itself.
            if (archetype == Archetype.Propeller) pathPosition = new Vector3(fightTargetLKP.Value.x, fightTargetLKP.Value.y, 0f);
            // While the target is out of sight the enemy keeps running and starts no attack, until
            // searchTime has passed and the target is forgotten.
            if (fightTargetLKPTimer.running)
            {
                if (fightTargetLKPTimer.elapsed > searchTime)
                {
                    ForgetTarget();
                    state = State.Search;
                }
            }
            else if (dist < attackDistance && archetype != Archetype.Propeller)
            {
                state = State.Attack;
            }
        }, () =>
        {
            fightTargetSightDot = 0.5f;
            moveSpeed = maxSpeed;
            StopSound(emitter);
        });
    }

    private IEnumerator DetectState() => StateRoutine(State.Detect, null, () =>
    {
        // The animator may still be in the previous state for some ticks after the change, so
        // nothing is judged until it reports Detect.
        if (!InAnimState("Detect", out float time)) return;
        if (archetype == Archetype.Bat && TargetKnown && TargetRecentlySeen) AimAnimator(fightTargetLKP!.Value - (Vector2)Transform.Position);
        if (time < 0.8f) return;
        // The croc does not chase: it attacks or goes back to idle. The others run even if the
        // target has been lost, and the run state then turns to searching.
        if (archetype == Archetype.Croc) state = TargetKnown ? State.Attack : State.Idle;
        else state = State.Run;
    });

    /// <summary>Writes the direction toward the target, in the enemy's frame and normalised, to "attackDirX" and "attackDirY".</summary>
    private void AimAnimator(Vector2 d)
    {
        // The animator needs the direction relative to the body: with the body turned 90 degrees
        // counter-clockwise, a target straight up in the world gives (1, 0).
        var l = Transform.InverseTransformDirection(new Vector3(d.x, d.y, 0f));
        var n = new Vector2(l.x, l.y).Normalized;
        anim!.SetFloat("attackDirX", n.x);
        anim.SetFloat("attackDirY", n.y);
    }

    private IEnumerator SearchState() => StateRoutine(State.Search, null, () =>
    {
        // Without an animator, 2 s stand in for the animation. A finished search goes to walking
        // even with a target known, and the walk state picks the target up on its next tick.
        bool done = anim == null ? stateTimer.elapsed > 2f : InAnimState("Search", out float time) && time >= 0.8f;
        if (done) state = State.Walk;
        else if (TargetKnown) state = archetype == Archetype.Propeller ? State.Run : State.Detect;
    });

    private IEnumerator AttackState()
    {
        bool sendDamage = false;
        return StateRoutine(State.Attack, () =>
        {
            PlayAttackAudio();
            // Stays set until a hit is taken and is renewed only on entry, so one stay in this
            // state lands at most one taken hit, replays included. The bat makes no contact hit.
            sendDamage = archetype != Archetype.Bat;
        }, () =>
        {
            if (Is(KindRule.TimedAttack))
            {
                if (stateTimer.elapsed > attackTime)
                {
                    if (archetype == Archetype.FixedChameleon) PlaySound(AudioManager.MakeEvent("CHAMELEON", "IDLE"));
                    state = State.Idle;
                }
                return;
            }
            if (Is(KindRule.AimedAttack))
            {
                AimedAttackTick(ref sendDamage);
                return;
            }
            // Ticks during a transition are skipped, so a replay that is still blending in is not
            // judged by the time of the old one.
            if (!anim!.InTransition(0) && InAnimState("Attack", out float time))
            {
                if (time >= 0.8f) EndOfAttack();
                else if (sendDamage && time > 0.25f && time < 0.5f && frontCheck != null)
                    sendDamage = !HitPlayerAt((Vector2)frontCheck.Position, 1f);
            }
            if (gun != null) GunTick();
        });
    }

    /// <summary>One attack played out: again while the target is ahead in range, else run after it.</summary>
    private void EndOfAttack()
    {
        if (!TargetRecentlySeen)
        {
            state = State.Run;
            return;
        }
        var d = fightTargetLKP!.Value - (Vector2)Transform.Position;
        float dist = d.Magnitude;
        if (dist > 1e-5f) d /= dist;
        // A target behind is left to the run state, which can turn the enemy around.
        if (Vector2.Dot(d, FacingAxis) < -0.1f) state = State.Run;
        else if (dist < attackDistance)
        {
            // The replay does not leave the state, so the enter step does not run again and the
            // sound has to be played here.
            anim!.SetTrigger("transitionToSelf");
            PlayAttackAudio();
        }
        else state = State.Run;
    }

    private void AimedAttackTick(ref bool sendDamage)
    {
        bool inAttack = InAnimState("Attack", out float time);
        bool end = !anim!.InTransition(0) && inAttack && time >= 0.7f;
        // The timer was reset on entry, so it is below one frame's time only at the start.
        bool first = stateTimer.elapsed < Clock.Delta;
        if (end || first)
        {
            // Stays infinite when the target was not seen lately, which fails the range test below
            // and ends the attack.
            float dist = float.PositiveInfinity;
            if (TargetRecentlySeen)
            {
                float raise = archetype == Archetype.PiranhaPlant ? 4f : 0f;
                var eye = (Vector2)Transform.Position + (Vector2)Transform.Up * (raise * Transform.LocalScale.y);
                var d = fightTargetLKP!.Value - eye;
                var l = Transform.InverseTransformDirection(new Vector3(d.x, d.y, 0f));
                dist = new Vector2(l.x, l.y).Magnitude;
                // Unlike AimAnimator this keeps the distance: 5 units to the side give 1, and 2.5
                // units give 0.5. The aim is set at the start and end of each play and holds in
                // between.
                anim.SetFloat("attackDirX", l.x / 5f);
                anim.SetFloat("attackDirY", l.y / 5f);
            }
            if (end)
            {
                if (dist < attackDistance)
                {
                    anim.SetTrigger("transitionToSelf");
                    PlayAttackAudio();
                }
                else
                {
                    ForgetTarget();
                    state = State.Idle;
                }
            }
        }
        // The bite is tested 2 units along the first spine bone's up, on each tick of the window
        // until a hit is taken.
        if (archetype == Archetype.Croc && sendDamage && time >= 0.3f && time < 0.6f && spineIK.Length > 0 && spineIK[0] != null)
        {
            var jaw = spineIK[0]!;
            sendDamage = !HitPlayerAt((Vector2)(jaw.Position + jaw.Up * 2f), 0.6f);
        }
    }

    /// <summary>
    /// The attack's hit: the first collider of the attack layers in the circle, when it is a solid
    /// tagged "Player", gets the enemy's damage. True when the hit was taken.
    /// </summary>
    private bool HitPlayerAt(Vector2 centre, float radius)
    {
        Physics2D.OverlapCircleNonAlloc(centre, radius, HitOverlaps, frontCheckMask);
        try
        {
            foreach (var c in HitOverlaps)
            {
                // Triggers and colliders without the tag are passed over; the first one left
                // decides, and the rest get no damage.
                if (c == null || !c.SceneObject.CompareTag(Tags.Player) || c.IsTrigger) continue;
                SendDamage(c);
                // Read straight after SendDamage, which fills the event; an unhandled hit returns
                // false, so the caller tries again on its next tick.
                return damageEvent.damageHandled;
            }
            return false;
        }
        finally
        {
            HitOverlaps.Clear();
        }
    }

    private void GunTick()
    {
        // A frequency of 2 fires every half second. Zero or less never fires, and testing it first
        // avoids the division by zero.
        if (gunFireFrequency > 0f && gunFireTimer.elapsed > 1f / gunFireFrequency)
        {
            gun!.Fire(this);
            gunFireTimer.Reset();
        }
        if (archetype != Archetype.Bat || !TargetKnown) return;
        var d = fightTargetLKP!.Value - (Vector2)Transform.Position;
        if (TargetRecentlySeen) AimAnimator(d);
        if (!facingRight)
        {
            var up = ((Vector2)Transform.Up).Normalized;
            // Mirrors the direction across the body's up for an enemy facing left: with up (0, 1),
            // (3, 4) becomes (-3, 4).
            d = -(d - 2f * Vector2.Dot(d, up) * up);
        }
        var side = MathHelper.Vector2GetLeftPerp(d);
        // With z forward and the left perpendicular as up, the gun's right axis points along d.
        gun!.Transform.Rotation = Quaternion.LookRotation(Vector3.Forward, new Vector3(side.x, side.y, 0f));
    }

    private IEnumerator ClimbState()
    {
        SpiderScript? spider = null;
        AudioEmitter? emitter = null;
        // Matches no expected step, so the first tick sets the animator and the sound. After that
        // both are touched only when the step changes, which keeps the loop from restarting every
        // tick.
        int subState = -1;
        return StateRoutine(State.Climb, () => spider = Get<SpiderScript>(), () =>
        {
            if (archetype != Archetype.FixedSpider || spider == null) return;
            int s = spider.GetClimbSubStep();
            if (s == subState) return;
            if (anim != null) anim.SetInt("subState", s);
            StopSound(emitter);
            emitter = s switch
            {
                2 => PlaySound(AudioManager.MakeEvent("SPIDER", "FALL")),
                1 => PlaySound(AudioManager.MakeEvent("SPIDER", "MOVE")),
                _ => null,
            };
            subState = s;
        }, () => StopSound(emitter));
    }

    private IEnumerator StunState() => StateRoutine(State.Stun, () => PlaySound("DEATH"), () =>
    {
        // Recovery leads to Detect, whatever state the stun interrupted.
        if (InAnimState("Stun", out float time) && time >= 0.9f) state = State.Detect;
    });

    private IEnumerator DeadState()
    {
        bool swapMaterials = false;
        return StateRoutine(State.Dead, () =>
        {
            // Nothing in this tick changes the state, so the routine goes on ticking; the flag
            // makes the material swap happen once, 0.3 s after death.
            swapMaterials = true;
            if (archetype == Archetype.FixedChameleon)
            {
                var tongue = Get<ChameleonScript>();
                if (tongue != null) tongue.DestroyTonguePlatform();
            }
            else if (archetype == Archetype.FixedSpider)
            {
                var spider = Get<SpiderScript>();
                if (spider != null) spider.DestroyAnchor();
            }
        }, () =>
        {
            if (!swapMaterials || stateTimer.elapsed <= 0.3f) return;
            // With fewer than two materials the renderers keep what they have.
            if (materials.Length > 1)
                foreach (var r in renderers)
                    if (r != null) r.SharedMaterial = materials[1];
            swapMaterials = false;
        });
    }
}
