using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Content.Buddy;

/// <summary>
/// The buddy cat's places in the home system: the cat waiting on Hill, a second cat walking a loop
/// round Hill, and the body-switch sign just past the lander pad's upper ramp on Home, which
/// offers the kitten once the cat has come aboard.
/// </summary>
public static class HomeSystemBuddy
{
    /// <summary>Where the cat waits on Hill, degrees from its top: on the side that faces Home.</summary>
    public const float CatAngle = 60f;

    /// <summary>The path cat's loop round Hill: its nodes, degrees from Hill's top, walked in this order.</summary>
    public static readonly float[] LoopAngles = { -20f, -110f, 160f, 80f };

    /// <summary>How far from Hill's centre the loop's nodes stand (just above the cat's back).</summary>
    public const float LoopRadius = HomeSystemScene.HillRadius + 1f;

    /// <summary>The body-switch sign on Home, degrees from the top: beside the pad.</summary>
    public const float SwitchAngle = -76f;

    public static void Build(SystemLevel level, World home, World hill)
    {
        var root = level.Root.Transform;
        var hillCentre = (Vector2)hill.Transform.LocalPosition;

        var cat = level.Point("BuddySpot", hill, HomeSystemScene.HillRadius + BuddyCat.Height, CatAngle);
        BuddyCat.Build(cat, "Buddy", Vector3.Zero);

        var path = new SceneObject("BuddyLoop").AddComponent<PathDefinition>();
        path.Transform.SetParent(root, worldPositionStays: false);
        path.pathType = PathDefinition.ePathType.Polygon;
        path.nodes = LoopAngles.Select((a, i) =>
        {
            var node = new SceneObject("Node" + i);
            node.Transform.SetParent(path.Transform, worldPositionStays: false);
            var p = SystemLevel.Around(hillCentre, LoopRadius, a);
            node.Transform.LocalPosition = new Vector3(p.x, p.y, 0f);
            node.Transform.LocalRotation = Quaternion.Euler(0f, 0f, a);
            return node.Transform;
        }).ToArray();
        // It starts between the loop's last and first nodes, so its first goal lies ahead round the hill.
        var walker = level.Point("BuddyWalkerSpot", hill, HomeSystemScene.HillRadius + BuddyCat.Height, 40f);
        BuddyCat.Build(walker, "BuddyWalker", Vector3.Zero, b =>
        {
            b.path = path;
            b.facing = BuddyControl.Facing.Right;
        });

        var sign = level.Point("BodySwitchSpot", home, HomeSystemScene.PlanetRadius, SwitchAngle);
        Workshop.InteractionObjects.Sign(sign, "BodySwitch", Vector2.Zero, BasicInteract.InteractAction.SwitchPlayer, Palette.Ember);
    }
}
