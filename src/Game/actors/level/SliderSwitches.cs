using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// What the three slider switches share: a slider joint pushed in against a spring; the switch turns
/// on past half the slider's travel and off again below a tenth of it, so it does not flicker between.
/// </summary>
public abstract class SliderSwitch : Behaviour
{
    public SliderJoint? sliderJoint2D;
    public SpringJoint? springJoint2D;
    public bool switchValue;

    /// <summary>The spring's frequency when created.</summary>
    public float springFrequency = 1f;

    protected internal override void OnCreate()
    {
        var parent = Transform.Parent;
        if (parent != null && sliderJoint2D != null)
        {
            var a = parent.SceneObject.Get<Collider>();
            var b = sliderJoint2D.SceneObject.Get<Collider>();
            if (a != null && b != null) Physics2D.IgnoreCollision(a, b);
        }
        if (springJoint2D != null) springFrequency = springJoint2D.Frequency;
    }

    protected internal override void OnFrame() => ApplyRule();

    /// <summary>The on/off rule on the slider's translation.</summary>
    protected void ApplyRule()
    {
        if (sliderJoint2D != null) ApplyRule(sliderJoint2D.Translation, sliderJoint2D.Limits.Max);
    }

    /// <summary>The rule for translation <paramref name="t"/> of a travel up to <paramref name="max"/>.</summary>
    internal void ApplyRule(float t, float max)
    {
        if (t > 0.5f * max && !switchValue) ToggleSwitch();
        else if (t < 0.1f * max && switchValue) ToggleSwitch();
    }

    internal abstract void ToggleSwitch();

    /// <summary>On: the spring at half its frequency; off: back to its own.</summary>
    protected void SoftenSpring()
    {
        if (springJoint2D != null) springJoint2D.Frequency = switchValue ? springFrequency * 0.5f : springFrequency;
    }
}

/// <summary>A spring pad: pushed in, it launches the player standing on it along its up direction.</summary>
public class SpringSwitch : SliderSwitch
{
    [Serializable]
    public class ToggleSwitchOnEvent : SceneEvent
    {
    }

    [Serializable]
    public class ToggleSwitchOffEvent : SceneEvent
    {
    }

    public const string SpringSound = "SPRING";

    public ToggleSwitchOnEvent toggleOn = new();
    public ToggleSwitchOffEvent toggleOff = new();
    public float springEjectForce = 5000f;
    public float springEjectTime = 0.1f;

    internal override void ToggleSwitch()
    {
        switchValue = !switchValue;
        if (!switchValue)
        {
            toggleOff.Invoke();
            return;
        }
        toggleOn.Invoke();
        Vector2 up = Transform.Up;
        var hit = Physics2D.OverlapCircle((Vector2)Transform.Position + up, 1f, 1 << Layers.Player);
        if (hit == null) return;
        Messenger.Send<Vector2, float>(hit.SceneObject, "SpringEject", up * springEjectForce, springEjectTime);
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(SpringSound, SceneObject);
    }
}

/// <summary>A pressure plate pressed by whatever rests on it; its spring softens while it is on.</summary>
public class WeightSwitch : SliderSwitch
{
    [Serializable]
    public class ToggleSwitchOnEvent : SceneEvent
    {
    }

    [Serializable]
    public class ToggleSwitchOffEvent : SceneEvent
    {
    }

    public ToggleSwitchOnEvent toggleOn = new();
    public ToggleSwitchOffEvent toggleOff = new();

    internal override void ToggleSwitch()
    {
        switchValue = !switchValue;
        if (switchValue) toggleOn.Invoke();
        else toggleOff.Invoke();
        SoftenSpring();
    }
}

/// <summary>
/// A switch pressed by the player's rope: the rope's free part crossing its contact line pushes the
/// slider in (never out), and a rope wound round through its contact point holds it in with the
/// slider's motor until the rope changes.
/// </summary>
public class RopeSwitch : SliderSwitch
{
    [Serializable]
    public class ToggleSwitchOnEvent : SceneEvent
    {
    }

    [Serializable]
    public class ToggleSwitchOffEvent : SceneEvent
    {
    }

    public const string SwitchSound = "SWITCH";

    /// <summary>The moving part, placed directly when the rope pushes it.</summary>
    public Transform? sliderTransform;

    /// <summary>Two points in the switch's local space; their world midpoint is the contact point.</summary>
    public Vector2 ropeSwitch1;
    public Vector2 ropeSwitch2;
    public RopeSystem? ropeSystem;
    public ToggleSwitchOnEvent toggleOn = new();
    public ToggleSwitchOffEvent toggleOff = new();
    public bool positionsFound;
    public Vector2 ropePosition1;
    public Vector2 ropePosition2;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ropePosition1 = Transform.TransformPoint(ropeSwitch1);
        ropePosition2 = Transform.TransformPoint(ropeSwitch2);
    }

    protected internal override void OnEnabled()
    {
        if (ropeSystem != null) ropeSystem.OnRopeEdited += OnRopeEdited;
    }

    protected internal override void OnDisabled()
    {
        if (ropeSystem != null) ropeSystem.OnRopeEdited -= OnRopeEdited;
    }

    /// <summary>The contact point: the midpoint of the two switch points.</summary>
    public Vector2 ContactPoint => (ropePosition1 + ropePosition2) * 0.5f;

    /// <summary>The rope's wrap points changed: is one of its wrap segments within 0.1 of the contact point?</summary>
    public void OnRopeEdited()
    {
        positionsFound = false;
        if (ropeSystem == null) return;
        var m = ContactPoint;
        var points = ropeSystem.GetRopePositions();
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var projected = MathHelper.Vector2ProjectOnSegmentAndGetRatio(m, points[i], points[i + 1], out _);
            if ((projected - m).SqrMagnitude < 0.01f)
            {
                positionsFound = true;
                return;
            }
        }
    }

    protected internal override void OnFrame()
    {
        TrackRope();
        ApplyRule();
    }

    private void TrackRope()
    {
        if (positionsFound)
        {
            if (sliderJoint2D != null) sliderJoint2D.UseMotor = true;
            return;
        }
        if (sliderJoint2D != null) sliderJoint2D.UseMotor = false;
        if (ropeSystem == null || sliderTransform == null) return;
        var points = ropeSystem.GetRopePositions();
        if (points.Count == 0) return;
        Vector2 p1 = ContactPoint, p2 = p1 + (Vector2)Transform.Up;
        Vector2 p3 = points[^1], p4 = ropeSystem.Transform.Position;
        if (!MathHelper.Vector2GetSegmentIntersectionPoint(p1, p2, p3, p4, out var crossing)) return;
        float y = Transform.InverseTransformPoint(crossing).y;
        if (y <= -0.5f || y >= 0.5f) return;
        var local = sliderTransform.LocalPosition;
        sliderTransform.LocalPosition = new Vector3(local.x, MathF.Min(local.y, y), local.z);
    }

    internal override void ToggleSwitch()
    {
        switchValue = !switchValue;
        if (switchValue)
        {
            var audio = AudioManager.Instance;
            if (audio != null) audio.Play(SwitchSound, SceneObject);
            toggleOn.Invoke();
        }
        else toggleOff.Invoke();
        SoftenSpring();
    }
}
