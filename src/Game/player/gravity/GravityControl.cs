using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

/// <summary>
/// Lets an ordinary rigid body fall in the local gravity fields instead of world gravity. Each body
/// looks for its field once every 30 frames (staggered by its transform's id) and in between follows
/// a radial field along its shape with the warm-started nearest-point search. Expects a
/// <see cref="Body2D"/> on the same object.
/// </summary>
public class GravityControl : Behaviour
{
    /// <summary>Frames between two field look-ups of one body.</summary>
    public const int EvaluationPeriod = 30;

    /// <summary>The body that is pulled; found at start on the same object.</summary>
    public Body2D? rigidBody2D;

    /// <summary>Path and vertex of the last nearest point on a radial field's shape collider; -1 = none yet.</summary>
    public int colliderPathId = -1;
    public int colliderPointId = -1;

    /// <summary>The field used when the body is in no field; the last radial field found replaces it.</summary>
    public LocalGravity? localGravityDefault;

    /// <summary>The field currently applied.</summary>
    public LocalGravity? localGravityCurrent;

    /// <summary>Nearest point on the current radial field's shape collider.</summary>
    public Vector3 groundPosition;

    /// <summary>Current pull direction: unit length for radial fields, the field's world vector for directional ones.</summary>
    public Vector3 gravityDir = new(0f, -1f, 0f);

    /// <summary>Strength of the pull, units per s²; set at start from world gravity × the body's gravity scale.</summary>
    public float gravityForce;

    /// <summary>Outside every field, with no field to fall back on, the world's down pulls the body as it did before (a template's crate on flat ground); else nothing does.</summary>
    public bool worldPullOutsideFields;

    private bool _looked;
    private PathWinding _winding;
    private int _nextLook;
    private float _worldScale;

    /// <summary>
    /// Makes <paramref name="body"/> fall in the local fields rather than the world's down: one
    /// <see cref="GravityControl"/> on it, whose field outside every field is <paramref name="field"/>
    /// when one is given, else the first radial field its look-ups find where it lies (so a body placed
    /// on a round planet settles on it). With <paramref name="worldPullOutsideFields"/> the world's down
    /// still pulls it where no field does.
    /// </summary>
    public static GravityControl PullInFields(SceneObject body, LocalGravity? field, bool worldPullOutsideFields = false)
    {
        var control = body.Get<GravityControl>() ?? body.AddComponent<GravityControl>();
        if (field != null) control.localGravityDefault = field;
        control.worldPullOutsideFields = worldPullOutsideFields;
        return control;
    }

    protected internal override void OnFirstStart()
    {
        rigidBody2D = Get<Body2D>();
        if (rigidBody2D == null) return;
        _worldScale = rigidBody2D.GravityScale;
        gravityForce = Physics2D.Gravity.Magnitude * rigidBody2D.GravityScale;
        // From now on only the fields pull this body.
        rigidBody2D.GravityScale = 0f;
    }

    protected internal override void OnPhysicsStep()
    {
        var body = rigidBody2D;
        if (body == null) return;
        var p3 = Transform.Position;
        var position = new Vector2(p3.x, p3.y);

        // It looks at its first step, and then in its own frames. At 60 frames and 50 steps a second some
        // frames hold no step, and a body whose frames all fell among them would never look again: an own
        // frame that passed without a step is made up at the next step.
        int frame = Clock.FrameCount;
        bool evaluate = !_looked || frame >= _nextLook;
        if (evaluate)
        {
            int id = (int)((uint)Transform.InstanceId % EvaluationPeriod);
            _nextLook = frame + 1 + MathHelper.Modulo(id - (frame + 1), EvaluationPeriod);
        }
        _looked = true;
        if (evaluate)
        {
            var found = LocalGravityQuery.QueryHighest(position);
            if (found == null) localGravityCurrent = localGravityDefault;
            else
            {
                localGravityCurrent = found;
                if (found.IsRadial) localGravityDefault = found;
            }
        }

        var field = localGravityCurrent;
        if (field == null)
        {
            if (worldPullOutsideFields) body.AddForce(Physics2D.Gravity * _worldScale * body.Mass);
            return;
        }

        Vector2 force;
        if (field.IsRadial)
        {
            // A look-up step searches the whole shape; the others follow on from the last point.
            var shape = field.ShapeCollider;
            if (shape == null) groundPosition = field.Transform.Position;
            else
            {
                // The walk between look-ups reads which side of the outline is outside from its winding.
                var ground = _winding.FollowNearestPoint(shape, position, ref colliderPathId, ref colliderPointId, fullSearch: evaluate);
                groundPosition = new Vector3(ground.x, ground.y, 0f);
            }
            var dir = new Vector3(groundPosition.x - p3.x, groundPosition.y - p3.y, 0f);
            MathHelper.Vector3GetMagnitudeAndNormalize(ref dir);
            gravityDir = dir;
            force = new Vector2(dir.x, dir.y) * gravityForce;
        }
        else
        {
            gravityDir = field.Transform.TransformVector(field.gravity);
            force = new Vector2(gravityDir.x, gravityDir.y) * gravityForce;
        }

        // The field's strength is an acceleration, whatever the body's mass.
        body.AddForce(force * body.Mass);
    }
}
