using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Content.Buddy;

/// <summary>
/// The buddy cat, built in code: a 2D body without engine gravity (the cat pulls itself down its
/// field) with the kitten's colliders on the "Buddy" layer, which never meets the player's, and the
/// kitten's own cut-out figure facing right at yaw 90, animated by idle, walk and run clips on the
/// int "state" (0, 1, 2). It is also the level editor's "Placeable/Buddy".
/// </summary>
public static class BuddyCat
{
    public const string TemplateName = "Placeable/Buddy";

    /// <summary>The cat's centre above its feet, as the kitten body's.</summary>
    public const float Height = -PlayerBodies.KittenFoot;

    /// <summary>Mean seconds between meows.</summary>
    public const float MeowFrequency = 8f;

    public static void RegisterTemplates() =>
        Workshop.Placeables.Add("Buddy", "placeable-buddy", t => Build(t, "Buddy", Vector3.Zero));

    /// <summary>
    /// A cat at <paramref name="at"/> below <paramref name="parent"/>; <paramref name="tune"/> sets its
    /// scene values before it is created.
    /// </summary>
    public static BuddyControl Build(Transform parent, string name, Vector3 at, Action<BuddyControl>? tune = null)
    {
        var o = new SceneObject(name) { Layer = Layers.Buddy };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = at;

        var body = Workshop.Build.CharacterBody(o);
        var circle = o.AddComponent<CircleCollider>();
        circle.Radius = 0.3f;
        circle.Offset = new Vector2(0f, -0.15f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.8f, 0.35f);

        var buddy = o.AddComponent<BuddyControl>();
        // A stroll of about 2 units a second and a trot of about 4 to catch up: the drive that holds a
        // cat of unit mass at those speeds against the ground's friction.
        buddy.moveForce = 80f;
        buddy.maxSpeed = 2f;
        buddy.runSpeed = 4f;
        buddy.meowFrequency = MeowFrequency;
        buddy.facing = BuddyControl.Facing.Undefined;
        Figure(o);
        tune?.Invoke(buddy);
        return buddy;
    }

    /// <summary>The kitten's cards on an animator object at yaw 90, one material for all.</summary>
    private static void Figure(SceneObject cat)
    {
        var atlas = PlayerBodies.KittenArt();
        var figure = new SceneObject("Figure") { Layer = cat.Layer };
        figure.Transform.SetParent(cat.Transform, worldPositionStays: false);
        figure.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var animator = figure.AddComponent<Animator>();
        figure.AddComponent<AnimEventListener>();
        PlayerBodies.AddCards(figure, atlas, PlayerBodies.KittenCards, PlayerBodies.CardMaterial("Buddy", atlas));
        animator.Controller = Controller();
    }

    private static Curve Wave(float length, float a, float b) =>
        new(new Keyframe(0f, a), new Keyframe(length / 2f, b), new Keyframe(length, a));

    private static AnimationClip Gait(string name, float length, float swing, float bob)
    {
        var clip = new AnimationClip(name, length, loop: true);
        clip.AnimateRotation("LegF", Wave(length, swing, -swing), null, null);
        clip.AnimateRotation("ArmB", Wave(length, swing, -swing), null, null);
        clip.AnimateRotation("LegB", Wave(length, -swing, swing), null, null);
        clip.AnimateRotation("ArmF", Wave(length, -swing, swing), null, null);
        clip.AnimateRotation("Tail", Wave(length, -10f, 10f), null, null);
        clip.AnimatePosition("Torso", null, Wave(length / 2f, 0f, bob));
        return clip;
    }

    /// <summary>Idle (a breath, the tail swaying), walk and run, each entered when "state" names it.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Buddy");
        c.AddParameter("state", AnimatorParameterType.Int);
        var layer = c.BaseLayer;
        var idle = new AnimationClip("Idle", 2.4f, loop: true)
            .AnimateScale("Torso", null, Wave(2.4f, 1f, 1.05f))
            .AnimateRotation("Tail", Wave(2.4f, -15f, 20f), null, null)
            .AnimatePosition("Head", null, Wave(2.4f, 0.2f, 0.22f));
        var states = new[] { idle, Gait("Walk", 0.6f, 25f, 0.02f), Gait("Run", 0.36f, 40f, 0.04f) };
        for (int i = 0; i < states.Length; i++)
            layer.AddAnyStateTransition(layer.AddState(states[i].Name, states[i])).WhenEquals("state", i).WithBlend(0.15f);
        return c;
    }
}
