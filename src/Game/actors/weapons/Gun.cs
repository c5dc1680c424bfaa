using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors.Weapons;

/// <summary>
/// Fires one shot per call for a character: a copy of <see cref="rocket"/> at the gun, along the gun's right
/// axis (mirrored about the holder's up when the character faces left), launched in the character's gravity
/// frame and tagged with its tag so it spares its own side.
/// </summary>
public class Gun : Behaviour
{
    /// <summary>The shot template.</summary>
    public Body2D? rocket;

    /// <summary>Muzzle speed.</summary>
    public float speed = 20f;

    /// <summary>When above 0, the shot's destroyer ends it this many seconds after the shot.</summary>
    public float destroyDelay;

    /// <summary>Sound event played when a projectile is fired; empty = none.</summary>
    public string audioEvent = "";

    /// <summary>The frame used when the shooter has none.</summary>
    public LocalGravity? defaultLocalGravity;

    /// <summary>Fires one shot for <paramref name="shooter"/>; nothing without a template.</summary>
    public void Fire(ICharacterControl shooter)
    {
        if (rocket == null) return;
        bool right = shooter.IsFacingRight();
        var shot = Instantiate(rocket, Transform.Position, Quaternion.Identity);
        var r = (Vector2)Transform.Right;
        Vector2 velocity;
        if (right)
        {
            velocity = r * speed;
        }
        else
        {
            var parent = Transform.Parent;
            var n = parent != null ? (Vector2)parent.Up : Vector2.Up;
            velocity = -(r - 2f * Vector2.Dot(r, n) * n) * speed;
        }
        shot.Velocity = velocity;
        var projectile = shot.SceneObject.Get<Projectile>();
        if (projectile != null)
        {
            var actor = shooter.GetActorComponent();
            projectile.ownerTag = actor.SceneObject.Tag;
            var field = shooter.GetLocalGravity();
            if (field == null) field = defaultLocalGravity;
            projectile.Launch(field, right ? 1f : -1f, actor.Transform);
            if (audioEvent.Length > 0)
            {
                var audio = AudioManager.Instance;
                if (audio != null) audio.Play(audioEvent, SceneObject);
            }
        }
        if (destroyDelay > 0f)
        {
            var destroyer = shot.SceneObject.Get<Destroyer>();
            if (destroyer != null) destroyer.ResetDestroyDelay(destroyDelay);
        }
    }
}
