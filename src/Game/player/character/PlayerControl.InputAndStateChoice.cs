using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Player;

// The frame: the player's input read, then the choice of the next state from it and from where the
// player is (water, ground, air), and the effects and gauge that follow the state.
public partial class PlayerControl
{
    /// <summary>A jump press this early before the ground is confirmed still fires on landing.</summary>
    public const float JumpBufferTime = 0.1f;

    /// <summary>Holding jump this long after take-off starts the jetpack.</summary>
    public const float JetPackDelay = 0.16f;

    public static readonly Color GaugeFull = new(0f, 1f, 0f, 1f);
    public static readonly Color GaugeHalf = new(1f, 0.5f, 0f, 1f);
    public static readonly Color GaugeLow = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Each frame: the state routine advances first; then, while the player may update and is alive,
    /// input, gravity, the state decision, the effects, flowers and the jetpack gauge.
    /// </summary>
    protected internal override void OnFrame()
    {
        routineScheduler.UpdateAllRoutines(Clock.FrameCount, Clock.Time);
        if (!canUpdate || playerHealth == null || playerHealth.health < 1) return;
        UpdateInput();
        UpdateGravity();
        var gm = GameManager.Instance;
        if (zOffsetRef != null && gm != null && gm.fixedUpdateThisUpdate && Clock.FrameCount > requestZOffsetFrame + 3) zOffsetRef = null;
        bool movingUp = jumpTimer.running && rigidBody2D != null && Vector2.Dot(gravityDir, rigidBody2D.Velocity) < 0f;
        DecideState(movingUp);
        UpdateEffects();
        if (state != State.Hang) UpdateGroundState();
        UpdateFlyGauge();
    }

    /// <summary>Reads the touch buttons and the named inputs; a gun body throws here.</summary>
    internal void UpdateInput()
    {
        jetPack = false;
        if (canInputControl)
        {
            float x = 0f;
            for (int i = 0; i < 4 && i < touchArea.Length; i++)
                if (touchArea[i] is { } button && button != null) button.SceneObject.SetActive(true);
            if (Held(0)) x -= 1f;
            if (Held(1)) x += 1f;
            var input = InputManager.Instance;
            if (x == 0f && input != null)
            {
                float axis = input.GetAxis("Horizontal");
                if (MathF.Abs(axis) > 0.2f) x = MathF.Sign(axis);
            }
            inputDirection = new Vector2(x, 0f);
            inputJumpDown = Pressed(2) || (input != null && input.GetButtonDown("Jump"));
            inputJump = Held(2) || (input != null && input.GetButton("Jump"));
            bool fire = Pressed(3) || (input != null && input.GetButtonDown("Fire"));
            if (playerModel == null || !playerModel.gunRigged) inputAttack = fire;
            else if (fire && playerHealth != null && playerHealth.health >= 2) Throw();
        }
        else
        {
            inputDirection = Vector2.Zero;
        }
        if (inputJumpPendingTimer.running && (inputJumpPendingTimer.elapsed > JumpBufferTime || !inputJump)) inputJumpPendingTimer.Stop();
    }

    /// <summary>A thrown bubble costs one bubble of health; a body without a gun throws nothing and keeps its health.</summary>
    private void Throw()
    {
        if (gun == null) return;
        gun.Fire(this);
        playerHealth!.health -= 1;
        playerHealth.UpdateHealthBar();
    }

    private bool Held(int index) => index < touchArea.Length && touchArea[index] is { } b && b != null && b.Touched();

    private bool Pressed(int index) => index < touchArea.Length && touchArea[index] is { } b && b != null && b.TouchedDown();

    private Vector2 Up2 => (Vector2)Transform.Up;

    private Vector2 Right2 => (Vector2)Transform.Right;

    private void DecideState(bool movingUp)
    {
        if (state == State.Hang)
        {
            groundCollider = null;
            return;
        }
        if (inWater)
        {
            DecideInWater();
            return;
        }
        var gm = GameManager.Instance;
        float now = gm == null ? Clock.UnscaledTime : gm.gameTime;
        if (inputAttack && !attackTimer.running && now > reapatAttackTime && state != State.Climb)
        {
            state = State.Attack;
            attackTimer.Reset();
            return;
        }
        bool grounded = (groundCollider != null && !movingUp && (groundCheckCollider || stickToGround)) || state == State.Climb;
        if (grounded) DecideOnGround();
        else DecideInAir(movingUp);
    }

    private void DecideInWater()
    {
        jetPackTime = 0f;
        canJetPack = false;
        bool upright = waterUp == Vector2.Zero || Vector2.Dot(waterUp, Up2) > 0f;
        if (waterDepth >= 2f || !upright) state = State.Swim;
        else if (inputJumpDown && !jumpTimer.running)
        {
            jump = true;
            state = State.Jump;
            jumpTimer.Reset();
            groundCollider = null;
            jumpCount = 1;
        }
        else if (waterDepth > 1f && (!jumpTimer.running || jumpTimer.elapsed > 2f)) state = State.Swim;
    }

    private void DecideOnGround()
    {
        if (inputJumpPendingTimer.running && !jumpTimer.running)
        {
            jump = true;
            jumpTimer.Reset();
            jumpCount = 1;
            if (jetPackRigged) canJetPack = true;
            groundCollider = null;
            inputJumpPendingTimer.Stop();
            TakeOff();
        }
        else if (inputJumpDown && !jumpTimer.running)
        {
            jump = true;
            jumpTimer.Reset();
            groundCollider = null;
            jumpCount = 1;
            // Holding on from the ground thrusts once the jump has run its delay, as after a buffered jump.
            if (jetPackRigged) canJetPack = true;
            TakeOff();
        }
        else if (!inputJump || !jumpTimer.running)
        {
            jetPackTime = 0f;
            canJetPack = false;
        }
        else if (jetPackRigged && jumpTimer.elapsed > JetPackDelay)
        {
            Thrust();
        }
    }

    /// <summary>Off a wall the jump pushes away from it; every take-off ends in the jump state.</summary>
    private void TakeOff()
    {
        if (state == State.Climb) wallJump = Vector2.Dot(wallNormal, Right2) > 0f ? 1f : -1f;
        state = State.Jump;
    }

    private void DecideInAir(bool movingUp)
    {
        if (canJetPack)
        {
            if (inputJump && (!jumpTimer.running || jumpTimer.elapsed > JetPackDelay)) Thrust();
            return;
        }
        if (!inputJumpDown) return;
        if (jumpCount < jumpLimit)
        {
            if (state == State.Jump) SetAnimTrigger("transitionToSelf");
            jump = true;
            state = State.Jump;
            jumpCount += 1;
            wallJump = 0f;
            groundCollider = null;
            if (!jumpTimer.running && climbExitTimer.running && climbExitTimer.elapsed < 0.3f) jumpCount = 1;
            jumpTimer.Reset();
        }
        else if ((!jumpTimer.running && groundCollider == null) || jumpTimer.elapsed > JumpBufferTime)
        {
            if (jetPackRigged)
            {
                groundCollider = null;
                canJetPack = true;
            }
        }
        else if (!movingUp && groundCollider != null)
        {
            inputJumpPendingTimer.Reset();
        }
    }

    private void Thrust()
    {
        groundCollider = null;
        jetPack = true;
        jetPackTime += Clock.Delta;
    }

    /// <summary>The trail shows while moving on ground or wall; the exhaust and its sound while the jetpack thrusts.</summary>
    private void UpdateEffects()
    {
        var trailSystem = TrailSystem;
        bool atRest = inWater || (inputDirection == Vector2.Zero && rigidBody2D != null && rigidBody2D.Velocity.SqrMagnitude < 10f && groundCollider != null);
        float limit = JetpackLimit;
        var audio = AudioManager.Instance;
        if (atRest)
        {
            if (trailSystem != null) trailSystem.EmissionEnabled = false;
            StopExhaust(audio);
        }
        else if (jetPack && jetPackTime < limit)
        {
            if (jetpackTrail != null && !jetpackTrail.IsEmitting)
            {
                if (audio != null)
                {
                    audio.Stop(jetPackAudio);
                    jetPackAudio = audio.Play("JETPACK", SceneObject);
                }
                if (!jetpackTrail.IsPlaying) jetpackTrail.Play();
                jetpackTrail.EmissionEnabled = true;
            }
            if (trailSystem != null) trailSystem.EmissionEnabled = false;
        }
        else
        {
            StopExhaust(audio);
            if (state == State.Hang || state == State.ExternalControl)
            {
                if (trailSystem != null) trailSystem.EmissionEnabled = false;
            }
            else if ((groundCollider != null || wallCollider != null) && trailSystem != null)
            {
                if (trailSystem.IsStopped) trailSystem.Play();
                trailSystem.EmissionEnabled = true;
            }
        }
    }

    private void StopExhaust(AudioManager? audio)
    {
        if (jetpackTrail == null || !jetpackTrail.IsEmitting) return;
        if (audio != null) audio.Stop(jetPackAudio);
        jetpackTrail.EmissionEnabled = false;
    }

    /// <summary>On the ground: flowers grow underfoot and the player runs or idles; at a wall a climbing body climbs.</summary>
    private void UpdateGroundState()
    {
        if ((!inWater || waterDepth < WadingDepth) && groundCollider != null)
        {
            var found = groundCollider.SceneObject.Get<World>();
            world = found.OrNull();
            if (world != null && groundPosition != Vector2.Zero)
                world.AddFlowers(new Vector3(groundPosition.x, groundPosition.y, 0f), Quaternion.FromToRotation(Vector3.Up, (Vector3)(-gravityDir)));
            if (!jumpTimer.running && !attackTimer.running) state = inputDirection.x != 0f ? State.Run : State.Idle;
        }
        if (wallCollider != null && wallClimb && (!jumpTimer.running || jumpTimer.elapsed > TakeOffTime)) state = State.Climb;
    }

    /// <summary>The gauge's fill: 1 unused, 0 used up; empty when the setting allows no thrust at all, full for an unlimited one.</summary>
    public float FlyGaugeFill
    {
        get
        {
            float limit = JetpackLimit;
            if (limit == 0f) return 0f;
            return Math.Clamp(1f - jetPackTime / limit, 0f, 1f);
        }
    }

    private void UpdateFlyGauge()
    {
        if (flyGauge == null) return;
        flyGauge.FillAmount = FlyGaugeFill;
        float fill = flyGauge.FillAmount;
        flyGauge.Color = fill > 0.6f ? GaugeFull : fill > 0.3f ? GaugeHalf : GaugeLow;
    }

    /// <summary>A forced jump (springs, bounces, stomps); a second one within 0.2 s of the first does nothing.</summary>
    public void ExternalJump()
    {
        if (jumpTimer.running && jumpTimer.elapsed <= 0.2f) return;
        jump = true;
        jumpTimer.Reset();
        jumpCount = 1;
        wallJump = 0f;
        canJetPack = false;
        canAirControl = true;
        jetPackTime = 0f;
        if (state == State.Jump) SetAnimTrigger("transitionToSelf");
        state = State.Jump;
    }

    /// <summary>Turns the player around: the wall probe, gun and exhaust swap sides and the body mirrors.</summary>
    internal void Flip()
    {
        facingRight = !facingRight;
        MirrorX(wallCheck);
        if (gun != null) MirrorX(gun.Transform);
        if (jetpackTrail != null) MirrorX(jetpackTrail.Transform);
        MirrorAnimator();
    }

    private static void MirrorX(Transform? t)
    {
        if (t == null) return;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(-p.x, p.y, p.z);
    }

    /// <summary>The yaw mirrored about 90°: 180 − y, kept within 0..360.</summary>
    internal static float MirrorYaw(float y) => MathHelper.Modulo(180f - y, 360f);

    /// <summary>The body turns about its vertical axis, a mirror about 90°, and its depth flips.</summary>
    private void MirrorAnimator()
    {
        if (anim == null) return;
        var t = anim.Transform;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.x, MirrorYaw(e.y), e.z);
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.x, s.y, -s.z);
    }
}
