using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Player;

/// <summary>
/// A swinging rope hung from a fixed anchor. The object carrying it is the rope's free end, with its
/// own body; a hinge-anchor body sits at the current pivot (the last corner the rope is wrapped
/// round) and a distance joint on it holds either the end body or the character hanging from the
/// rope. The rope wraps round the corners of terrain polygons as it swings against them and
/// unwraps when it swings back; its length follows a bouncy spring, climbing changes it, slack is
/// taken in, and it is drawn each frame as a line with a waving slack part.
/// </summary>
public class RopeSystem : Behaviour
{
    public delegate void RopeEditedDelegate();
    public delegate void RopeControledDelegate();

    /// <summary>The layers whose polygon corners the rope wraps round: 12 and 28.</summary>
    public const int WrapLayerMask = 0x10001000;

    /// <summary>Half the side of the square around the world origin searched for corners.</summary>
    public const float SearchHalfSize = 50f;

    /// <summary>The shortest free length climbing up reaches.</summary>
    public const float MinClimbLength = 2f;

    /// <summary>Spacing of the drawn slack points.</summary>
    public const float SlackPointSpacing = 0.7f;

    /// <summary>How long a character let go cannot take the rope again, seconds of the scaled clock (it still sits in the grab zone).</summary>
    public const float RegrabDelay = 0.5f;

    public LineMeshRenderer? ropeRenderer;

    /// <summary>Climbing speed, units per second.</summary>
    public float climbSpeed = 3f;

    /// <summary>Top turning speed of the gravity while hanging, degrees per second.</summary>
    public float rotationSpeed = 30f;

    /// <summary>Speed of taking in slack; rewinding runs three times as fast.</summary>
    public float rewindSpeed = 10f;

    /// <summary>The fixed top of the rope; without it the rope is inactive.</summary>
    public SceneObject? ropeAttachAnchor;

    /// <summary>The body moved to the current pivot; the joint sits on it.</summary>
    public SceneObject? ropeHingeAnchor;

    public DistanceJoint? ropeJoint;

    /// <summary>Pieces drawn after the rope's end; the first carries a hinge joint.</summary>
    public Transform[] ropeEnds = Array.Empty<Transform>();

    /// <summary>Damping ratio of the length spring.</summary>
    public float springZeta = 0.1f;

    /// <summary>Frequency of the length spring in half-turns per second.</summary>
    public float springOmega = 8f;

    /// <summary>Fired after the wrap points changed.</summary>
    [NotStored] public RopeEditedDelegate? OnRopeEdited;

    /// <summary>Fired when a character has been attached.</summary>
    [NotStored] public RopeControledDelegate? OnRopeControled;

    [NotStored] public bool ropeEdited;
    [NotStored] public bool ropeAttached;
    [NotStored] public Vector2 lastPlayerPosition;
    [NotStored] public Vector2 playerPosition;

    /// <summary>Wrap points in world space: the anchor first, the current pivot last.</summary>
    [NotStored] public List<Vector2> ropePositions = new();

    /// <summary>Per wrap point, the normal that decides unwrapping (zero for the anchor).</summary>
    [NotStored] public List<Vector2> ropeNormals = new();

    /// <summary>Per wrap point, the corner's normal, used to draw the rope beside the corner (zero for the anchor).</summary>
    [NotStored] public List<Vector2> colliderNormals = new();

    /// <summary>Wanted length of the free segment, from the current pivot to the end.</summary>
    public float ropeLength = 1f;

    /// <summary>The spring-smoothed length given to the joint, and its rate of change.</summary>
    [NotStored] public float ropeSpring;
    [NotStored] public float ropeSpringSpeed;

    /// <summary>The rope winds itself back to its anchor.</summary>
    public bool rewindRope;

    [NotStored] public Body2D? rigidBody2D;
    [NotStored] public Body2D? ropeHingeAnchorRb;

    /// <summary>The character hanging from the rope, or moving to it.</summary>
    [NotStored] public SceneObject? externalControled;

    /// <summary>Direction and length of the cut-off piece trailing from the character.</summary>
    [NotStored] public Vector2 cutDirection;

    [NotStored] public SceneObject? cutExternalControled;

    /// <summary>The hanging character's input steers the rope.</summary>
    [NotStored] public bool canInputControl;

    [NotStored] public bool inputRotateLeft, inputRotateRight, inputClimbUp, inputClimbDown;

    /// <summary>Current turning speed of the gravity, degrees per second.</summary>
    [NotStored] public float inputRotationSpeed;

    [NotStored] public UITouchArea[] touchArea = Array.Empty<UITouchArea>();

    private readonly List<Collider> _candidates = new();
    private Vector2[] _drawPoints = Array.Empty<Vector2>();
    private bool _warnedRepeatBound;

    // The character let go last, and when (scaled clock).
    private SceneObject? _letGo;
    private float _letGoTime;

    protected internal override void OnCreate()
    {
        if (ropeJoint != null) ropeJoint.Enabled = false;
        var p = Transform.Position;
        playerPosition = new Vector2(p.x, p.y);
        rigidBody2D = Get<Body2D>();
        ropeHingeAnchorRb = ropeHingeAnchor.OrNull()?.Get<Body2D>();
        if (ropeAttachAnchor != null)
        {
            ropeAttached = true;
            var a = ropeAttachAnchor.Transform.Position;
            ropePositions.Add(new Vector2(a.x, a.y));
            ropeNormals.Add(Vector2.Zero);
            colliderNormals.Add(Vector2.Zero);
            ropeLength = ropeSpring = Vector2.Distance(playerPosition, ropePositions[0]);
            if (ropeJoint != null)
            {
                ropeJoint.Distance = ropeLength;
                ropeJoint.Enabled = true;
            }
        }
        var ui = UIManager.Instance;
        if (ui != null) touchArea = ui.touchArea;
        inputRotationSpeed = 0f;
    }

    protected internal override void OnEnabled() => Messenger.AddListener(SceneObject, "LoadLevel", OnLoadLevel);

    protected internal override void OnDisabled() => Messenger.RemoveListener(SceneObject, "LoadLevel", OnLoadLevel);

    private void OnLoadLevel()
    {
        ReleaseControl();
        cutExternalControled = null;
    }

    // ---- control ----

    /// <summary>A trigger's collider asks to take the rope (scene wiring).</summary>
    [Bindable]
    public void RequestControl(Collider col)
    {
        if (col == null) return;
        ExternalControl(col.SceneObject);
    }

    /// <summary>An object asks to take the rope (scene wiring).</summary>
    [Bindable]
    public void RequestControl(SceneObject controled) => ExternalControl(controled);

    /// <summary>Offers the rope to a character when nobody holds it; the character then moves to the end.</summary>
    public void ExternalControl(SceneObject? controled)
    {
        if (controled == null || externalControled != null) return;
        if (controled == _letGo && Clock.Time - _letGoTime < RegrabDelay) return;
        Messenger.Send<RopeSystem, bool>(controled, "AttachToRope", this, true);
        externalControled = controled;
    }

    /// <summary>The character has reached the end: it carries the end from now on and swings on the joint.</summary>
    public void AttachExternalControl()
    {
        if (externalControled == null) return;
        var end = Transform.Position;
        var t = externalControled.Transform;
        t.Position = new Vector3(end.x, end.y, t.Position.z);
        if (rigidBody2D != null) rigidBody2D.IsKinematic = true;
        var body = externalControled.Get<Body2D>();
        ConnectEnd(body);
        canInputControl = true;
        if (body != null) ropeSpringSpeed += body.Velocity.Magnitude * 0.5f;
        OnRopeControled?.Invoke();
    }

    /// <summary>
    /// Lets the hanging character go; the end swings free again, moving on as the character did (it
    /// carried the end), and the character cannot take the rope again for <see cref="RegrabDelay"/>.
    /// </summary>
    public void ReleaseControl()
    {
        if (externalControled == null) return;
        var character = externalControled;
        externalControled = null;
        canInputControl = false;
        _letGo = character;
        _letGoTime = Clock.Time;
        if (rigidBody2D != null)
        {
            rigidBody2D.IsKinematic = false;
            var body = character.Get<Body2D>();
            if (body != null) rigidBody2D.Velocity = body.Velocity;
        }
        ConnectEnd(rigidBody2D);
        Messenger.Send<RopeSystem, bool>(character, "AttachToRope", this, false);
    }

    /// <summary>
    /// Cuts the rope at <paramref name="cutDistance"/> from the current pivot: the free length
    /// becomes that, the character is let go and the cut-off piece trails from it. A distance not
    /// shorter than the free length does nothing.
    /// </summary>
    public void CutRope(float cutDistance)
    {
        if (!(cutDistance < ropeLength)) return;
        var end = (Vector2)Transform.Position;
        cutDirection = ropePositions.Count > 0 ? (ropePositions[^1] - end).Normalized * (ropeLength - cutDistance) : Vector2.Zero;
        cutExternalControled = externalControled;
        ropeLength = ropeSpring = cutDistance;
        if (ropeJoint != null) ropeJoint.Distance = cutDistance;
        ReleaseControl();
    }

    public SceneObject? GetExternalControled() => externalControled;

    /// <summary>The live list of wrap points, anchor first.</summary>
    public List<Vector2> GetRopePositions() => ropePositions;

    /// <summary>The signed angle in degrees from world up to the rope above the end; 0 without wrap points.</summary>
    public float GetPlayerAttachRotation()
    {
        if (ropePositions.Count == 0) return 0f;
        var end = (Vector2)Transform.Position;
        return MathHelper.Vector2GetAngle(new Vector2(0f, 1f), (ropePositions[^1] - end).Normalized);
    }

    /// <summary>Takes the rope down: no joint, no wrap points, nothing drawn.</summary>
    public void ResetRope()
    {
        if (ropeJoint != null) ropeJoint.Enabled = false;
        ropeAttached = false;
        if (ropeRenderer != null) ropeRenderer.ClearLine();
        ropePositions.Clear();
        ropeNormals.Clear();
        colliderNormals.Clear();
        ropeEdited = true;
    }

    private void ConnectEnd(Body2D? body)
    {
        if (ropeJoint != null) ropeJoint.ConnectedBody = body;
        if (ropeEnds.Length > 0 && ropeEnds[0] != null)
        {
            var hinge = ropeEnds[0].SceneObject.Get<HingeJoint>();
            if (hinge != null) hinge.ConnectedBody = body;
        }
    }

    // ---- each frame ----

    protected internal override void OnFrame()
    {
        inputRotateLeft = inputRotateRight = inputClimbUp = inputClimbDown = false;
        if (externalControled != null && canInputControl) ReadInput();

        float dt = Clock.Delta;
        if (inputRotateLeft) inputRotationSpeed = Mathf.MoveTowards(inputRotationSpeed, -rotationSpeed, 200f * dt);
        else if (inputRotateRight) inputRotationSpeed = Mathf.MoveTowards(inputRotationSpeed, rotationSpeed, 200f * dt);
        else inputRotationSpeed = Mathf.MoveTowards(inputRotationSpeed, 0f, 300f * dt);
        if (MathF.Abs(inputRotationSpeed) > 0.001f) TurnGravity(inputRotationSpeed * dt);

        if (ropeAttached) Draw();

        if (ropeEdited)
        {
            OnRopeEdited?.Invoke();
            ropeEdited = false;
        }
    }

    private void ReadInput()
    {
        var input = InputManager.Instance;
        float axis = input == null ? 0f : input.GetAxis("Horizontal");
        inputClimbUp = Held(2) || (input != null && input.GetButton("Jump"));
        inputRotateLeft = Held(0) || axis < 0f;
        inputRotateRight = Held(1) || axis > 0f;
        inputClimbDown = Held(3) || (input != null && input.GetButton("Fire"));
    }

    private bool Held(int slot) => slot < touchArea.Length && touchArea[slot] != null && touchArea[slot].Touched();

    /// <summary>Turns the hanging character's gravity field object itself, so every body in that field feels the turn.</summary>
    private void TurnGravity(float degrees)
    {
        if (externalControled == null) return;
        var character = FindCharacter(externalControled);
        var field = character?.GetLocalGravity();
        if (field == null) return;
        field.Transform.Rotation = Quaternion.AngleAxis(degrees, Vector3.Forward) * field.Transform.Rotation;
    }

    private static ICharacterControl? FindCharacter(SceneObject o)
    {
        foreach (var c in o.GetAll<Component>())
            if (c is ICharacterControl character) return character;
        return null;
    }

    // ---- each physics step ----

    protected internal override void OnPhysicsStep()
    {
        float dt = Clock.StepLength;

        if (externalControled != null && rigidBody2D != null && rigidBody2D.IsKinematic)
        {
            var c = externalControled.Transform.Position;
            var t = Transform.Position;
            Transform.Position = new Vector3(c.x, c.y, t.z);
        }

        lastPlayerPosition = playerPosition;
        var p3 = Transform.Position;
        playerPosition = new Vector2(p3.x, p3.y);

        if (ropeAttached && ropePositions.Count > 0) Wrap();
        Unwrap();
        if (ropeAttached && ropePositions.Count > 0) MoveHingeAnchor(ropePositions[^1]);
        UpdateLength(dt);
    }

    /// <summary>Wraps the rope round every corner its free part swept over in this step, nearest turn first.</summary>
    private void Wrap()
    {
        var a0 = ropePositions[^1];
        int found = Physics2D.OverlapAreaNonAlloc(new Vector2(-SearchHalfSize, SearchHalfSize), new Vector2(SearchHalfSize, -SearchHalfSize), _candidates, WrapLayerMask);
        if (found == 0) return;

        // Two corners facing each other exactly could hand the pivot back and forth for ever; a step
        // never wraps more corners than the search found.
        int bound = 0;
        for (int i = 0; i < found; i++)
            if (_candidates[i] is PolygonCollider poly)
                for (int k = 0; k < poly.PathCount; k++) bound += poly.GetPathSpan(k).Length;

        for (int wraps = 0; ; wraps++)
        {
            if (wraps >= bound)
            {
                if (!_warnedRepeatBound)
                {
                    _warnedRepeatBound = true;
                    Log.Warning($"RopeSystem '{Name}': the rope wrapped {bound} corners in one step; the rest waits for the next step.", this);
                }
                return;
            }

            var p = ropePositions[^1];
            var d1 = (lastPlayerPosition - p).Normalized;
            var d2 = (playerPosition - p).Normalized;
            float D = d1.x * d2.y - d1.y * d2.x;
            // An end that stood still or moved straight along the rope swept no area: the flat
            // triangle would take in every corner on the rope's line, even beyond its end.
            if (D == 0f) return;

            float best = -1f;
            Vector2 P = default, prev = default, next = default;
            for (int i = 0; i < found; i++)
            {
                if (_candidates[i] is not PolygonCollider poly) continue;
                var t = poly.Transform.LocalToWorld;
                var offset = poly.Offset;
                for (int path = 0; path < poly.PathCount; path++)
                {
                    var points = poly.GetPathSpan(path);
                    int n = points.Length;
                    for (int k = 0; k < n; k++)
                    {
                        var w = World(t, points[k] + offset);
                        if ((w - a0).SqrMagnitude < float.Epsilon || (w - p).SqrMagnitude < float.Epsilon) continue;
                        bool inside = D >= 0f
                            ? MathHelper.IntersectPointTriangle(p, lastPlayerPosition, playerPosition, w)
                            : MathHelper.IntersectPointTriangle(p, playerPosition, lastPlayerPosition, w);
                        if (!inside) continue;
                        float score = Vector2.Dot(d1, (w - p).Normalized);
                        if (score <= best) continue;
                        best = score;
                        P = w;
                        prev = World(t, points[(k - 1 + n) % n] + offset);
                        next = World(t, points[(k + 1) % n] + offset);
                    }
                }
            }
            if (best <= -1f) return;

            ropePositions.Add(P);
            var ropeNormal = D >= 0f ? MathHelper.Vector2GetLeftPerp(P - p) : MathHelper.Vector2GetRightPerp(P - p);
            var e1 = (next - P).Normalized;
            var e2 = (prev - P).Normalized;
            var cornerNormal = MathF.Abs(e1.x * e2.y - e1.y * e2.x) < 0.01f
                ? MathHelper.Vector2GetRightPerp(e1)
                : (MathHelper.Vector2GetLeftPerp(e2) + MathHelper.Vector2GetRightPerp(e1)).Normalized;
            if (Vector2.Dot(cornerNormal, ropeNormal) > 0f) ropeNormal = -ropeNormal;
            ropeNormals.Add(ropeNormal.Normalized);
            colliderNormals.Add(cornerNormal);

            float cut = MathF.Min((P - p).Magnitude, ropeLength);
            ropeLength -= cut;
            ropeSpring -= cut;
            ropeEdited = true;
        }
    }

    private static Vector2 World(in Matrix4x4 t, Vector2 local)
    {
        var w = t.MultiplyPoint3x4(new Vector3(local.x, local.y, 0f));
        return new Vector2(w.x, w.y);
    }

    /// <summary>Unwraps at most one corner: the one the free part swung back across, or, while rewinding, the last one.</summary>
    private void Unwrap()
    {
        if (ropePositions.Count < 2) return;
        var L = ropePositions[^1];
        var n = ropeNormals[^1];
        if (!(Vector2.Dot((playerPosition - L).Normalized, n) < 0f) && !(rewindRope && ropeLength <= 0f)) return;
        int last = ropePositions.Count - 1;
        ropePositions.RemoveAt(last);
        ropeNormals.RemoveAt(last);
        colliderNormals.RemoveAt(last);
        var q = ropePositions[^1];
        float grow = (L - q).Magnitude;
        ropeLength += grow;
        ropeSpring += grow;
        MoveHingeAnchor(q);
        if (ropeJoint != null) ropeJoint.Distance = ropeLength;
        ropeEdited = true;
    }

    private void MoveHingeAnchor(Vector2 at)
    {
        if (ropeHingeAnchor == null) return;
        ropeHingeAnchor.Transform.Position = new Vector3(at.x, at.y, 0f);
    }

    private void UpdateLength(float dt)
    {
        if (canInputControl && ropeAttached)
        {
            if (inputClimbUp) ropeLength = MathF.Max(ropeLength - dt * climbSpeed, MinClimbLength);
            else if (inputClimbDown) ropeLength += dt * climbSpeed;
        }

        if (ropePositions.Count > 0)
        {
            var r = DrawnPivot();
            float d = (r - (Vector2)Transform.Position).Magnitude;
            if (ropeLength > d + 0.5f) ropeLength -= Math.Clamp(ropeLength - d, 0.2f, 3f) * rewindSpeed * dt;
        }

        if (rewindRope && (ropeLength > 0.5f || ropePositions.Count > 1))
        {
            bool onlyAnchor = ropePositions.Count <= 1;
            float floor = onlyAnchor ? 0.5f : 0f;
            ropeLength = MathF.Max(ropeLength - 3f * rewindSpeed * dt, floor);
            if (ropeLength <= floor && onlyAnchor) rewindRope = false;
        }

        MathHelper.SpringSemiImplicitEuler(ref ropeSpring, ref ropeSpringSpeed, ropeLength, springZeta, springOmega * MathF.PI, MathF.Min(dt, 0.1f));
        if (ropeJoint != null) ropeJoint.Distance = ropeSpring;
    }

    /// <summary>The current pivot moved beside its corner by half the rope's width, where the rope is drawn.</summary>
    private Vector2 DrawnPivot()
    {
        float half = ropeRenderer == null ? 0.05f : ropeRenderer.lineSize * 0.5f;
        return ropePositions[^1] + colliderNormals[^1] * half;
    }

    // ---- drawing ----

    /// <summary>The rope as one line: the wrap points beside their corners, the slack ripple, the hands or the end, the end pieces; then a cut-off piece.</summary>
    private void Draw()
    {
        if (ropeRenderer == null || ropePositions.Count == 0) return;
        float half = ropeRenderer.lineSize * 0.5f;
        bool held = externalControled != null && rigidBody2D != null && rigidBody2D.IsKinematic;
        int N = ropePositions.Count;
        int E = ropeEnds.Length;
        var end = (Vector2)Transform.Position;
        var r = DrawnPivot();
        float d = (r - end).Magnitude;
        int m = (int)MathF.Round(d / SlackPointSpacing, MidpointRounding.AwayFromZero);
        int h = held ? 1 : 0;
        int count = N + m + h + E + 1;
        if (_drawPoints.Length != count) _drawPoints = new Vector2[count];

        int idx = 0;
        for (int i = 0; i < N; i++) _drawPoints[idx++] = ropePositions[i] + colliderNormals[i] * half;
        int slackStart = idx;
        idx += m;
        Vector2 f;
        if (held)
        {
            var ct = externalControled!.Transform;
            var up = ct.Up;
            f = (Vector2)ct.Position + new Vector2(up.x, up.y);
            _drawPoints[idx++] = f;
            _drawPoints[idx++] = end;
        }
        else
        {
            f = end;
            _drawPoints[idx++] = end;
        }
        for (int i = 0; i < E; i++) _drawPoints[idx++] = ropeEnds[i] == null ? end : (Vector2)ropeEnds[i].Position;

        float gameTime = GameManager.Instance == null ? Clock.Time : GameManager.Instance.gameTime;
        FillSlack(_drawPoints.AsSpan(slackStart, m), r, f, d, gameTime);

        var local = ropeRenderer.Transform;
        for (int i = 0; i < count; i++)
        {
            var l = local.InverseTransformPoint(new Vector3(_drawPoints[i].x, _drawPoints[i].y, 0f));
            _drawPoints[i] = new Vector2(l.x, l.y);
        }
        ropeRenderer.RestartLine();
        ropeRenderer.AddLine(_drawPoints);

        if (cutExternalControled != null)
        {
            var body = cutExternalControled.Get<Body2D>();
            if (body != null && body.Velocity.SqrMagnitude > 0.01f)
                cutDirection = MathHelper.Vector2RotateTowards(cutDirection, -body.Velocity, Clock.Delta * 0.5f);
            var c = cutExternalControled.Transform.Position;
            var a = local.InverseTransformPoint(new Vector3(c.x, c.y, 0f));
            var b = local.InverseTransformPoint(new Vector3(c.x + cutDirection.x, c.y + cutDirection.y, 0f));
            ropeRenderer.AddLine(a, b);
        }
    }

    /// <summary>
    /// The slack points between the drawn pivot r and the point f that follows them: straight while
    /// taut, rippling when slack, more towards the end. <paramref name="d"/> is |r − end|.
    /// </summary>
    public void FillSlack(Span<Vector2> points, Vector2 r, Vector2 f, float d, float time)
    {
        int m = points.Length;
        if (m == 0) return;
        var v = r - f;
        var u = MathHelper.Vector2GetLeftPerp(v).Normalized;
        var step = v / (m + 1);
        float s = step.Magnitude;
        float sag = d > 0f && d < ropeLength ? 0.2f * Math.Clamp(ropeLength - d, 0f, 4f) : 0f;
        for (int i = 1; i <= m; i++)
        {
            float k = (float)i / m;
            points[i - 1] = r - step * i + u * sag * k * MathF.Sin(15f * time + s * i) * MathF.Sin(0.62831855f * k);
        }
    }
}
