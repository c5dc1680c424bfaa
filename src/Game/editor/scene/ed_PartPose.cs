using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Authoring;

namespace Orbitkin.Game.Editor;

/// <summary>
/// Whose pose the editor lets a designer move, and what goes with a move. An object a joint holds, or
/// one that a component of it or above it places itself (a path follower, an orbit, a spinner, an
/// enemy's tongue), is not offered: its pose would not last. An object that plays keyed poses (a door)
/// is offered, and its keys move with it, so the animation plays where it was put; the keys are part
/// of the move's undo step and of the level file.
/// </summary>
public static class ed_PartPose
{
    /// <summary>
    /// True when the inspector's position and rotation rows and the handle may move <paramref name="obj"/>:
    /// neither it nor an object above it is held by a joint or placed by a component, since whatever
    /// such an object carries goes where the game puts it.
    /// </summary>
    public static bool Offered(SceneObject obj)
    {
        List<Joint2D>? joints = null;
        for (var t = obj.Transform; t != null && t.SceneObject.Get<ed_Scene>() == null; t = t.Parent)
            if (Held(t, ref joints)) return false;
        return true;
    }

    /// <summary>
    /// True when a joint holds <paramref name="t"/> (on its body or connected to it), or a component of
    /// it or above it places it. The joints of its placed object are looked up once, when a body asks.
    /// </summary>
    private static bool Held(Transform t, ref List<Joint2D>? joints)
    {
        if (t.SceneObject.Get<Joint2D>() != null) return true;
        var body = t.SceneObject.Get<Body2D>();
        if (body != null)
        {
            if (joints == null)
            {
                var top = t;
                while (top.Parent != null && top.Parent.SceneObject.Get<ed_Scene>() == null) top = top.Parent;
                joints = top.SceneObject.FindAllInChildren<Joint2D>(includeInactive: true);
            }
            foreach (var j in joints)
                if (j.ConnectedBody == body) return true;
        }
        for (var up = t; up != null; up = up.Parent)
            foreach (var c in up.SceneObject.Components)
                if (c is ed_IPlacesPose placer && placer.PlacesPose(t)) return true;
        return false;
    }

    /// <summary>The undo records of the keys that move with <paramref name="obj"/>: each keyed component's keys and their entry in the level file.</summary>
    public static IEnumerable<IUndo> KeyRecords(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is not ed_IKeyedPose keyed) continue;
            yield return new UndoReflection(c, keyed.KeysMember);
            yield return new UndoComponentDiff(c, keyed.KeysMember);
        }
    }

    /// <summary>
    /// Carries the keys of <paramref name="obj"/>'s keyed components from the local pose it had
    /// (<paramref name="fromPosition"/>, <paramref name="fromRotation"/>) to the one it has now, and
    /// records the new keys for the level file. Call it once the object is kept in the file.
    /// </summary>
    public static void MoveKeys(SceneObject obj, Vector3 fromPosition, Quaternion fromRotation)
    {
        var t = obj.Transform;
        if (fromPosition == t.LocalPosition && fromRotation == t.LocalRotation) return;
        foreach (var c in obj.Components)
        {
            if (c is not ed_IKeyedPose keyed) continue;
            keyed.MoveKeys(fromPosition, fromRotation, t.LocalPosition, t.LocalRotation);
            ed_ComponentDiff.AddDiff(c, keyed.KeysMember, ed_Reflection.GetValue<object>(c, keyed.KeysMember));
        }
    }
}
