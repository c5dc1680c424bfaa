using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>Within this distance of the rope's end the player is attached.</summary>
    public const float RopeAttachDistance = 0.2f;

    /// <summary>
    /// On a rope: the player's flight bends toward the rope's end, more the closer it gets, with its
    /// body colliders off; at the end (or at once when the end is above) the rope takes its body and
    /// the swing blends the hang pose by the sideways speed. While it hangs, the context button offers
    /// letting go.
    /// </summary>
    private IEnumerator HangState()
    {
        bool moveToAttach = true;
        float blendDist = ropeControl == null ? 0f : Vector3.Distance(Transform.Position, ropeControl.Transform.Position);
        SetBodyColliders(false);

        while (state == State.Hang)
        {
            var velocity = rigidBody2D == null ? Vector2.Zero : rigidBody2D.Velocity;
            if (moveToAttach)
            {
                if (ropeControl != null)
                {
                    var d = (Vector2)ropeControl.Transform.Position - (Vector2)Transform.Position;
                    float dist = d.Magnitude;
                    var n = dist > 0f ? d / dist : Vector2.Zero;
                    if (dist >= RopeAttachDistance && n.y <= 0f)
                    {
                        float a = MathHelper.Vector2GetAngle(velocity, n);
                        float k = Math.Clamp(dist / blendDist, 0f, 1f);
                        if (rigidBody2D != null) rigidBody2D.Velocity = MathHelper.Vector2Rotate(velocity, a * (1f - k) * Mathf.Deg2Rad);
                    }
                    else
                    {
                        ropeControl.AttachExternalControl();
                        moveToAttach = false;
                        SetBodyColliders(true);
                        SetAnimInt("state", (int)State.Hang);
                        SetAnimInt("substate", 0);
                        SetAnimFloat("blend", 0.5f);
                    }
                }
            }
            else
            {
                // The context button offers letting go; the player leaves with the rope end's velocity.
                var context = Interaction.ContextButton();
                if (ropeControl != null && Interaction.Confirmed(context, UITouchAction.TouchActionId.ReleaseRope))
                {
                    ropeControl.ReleaseControl();
                    break;
                }
                if (context != null) context.RequestAction(UITouchAction.TouchActionId.ReleaseRope);
                float b = Vector2.Dot(velocity, Right2);
                SetAnimFloat("blend", (facingRight ? 0.5f : -0.5f) * Math.Clamp(b / 15f, -1f, 1f) + 0.5f);
            }
            yield return RoutineScheduler.NextTick;
        }
        NextState();
    }
}
