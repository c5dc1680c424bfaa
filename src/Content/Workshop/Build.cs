using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Content.Workshop;

/// <summary>Small builders shared by the workshop's level objects: points, boxes and solid blocks.</summary>
internal static class Build
{
    public static SceneObject Point(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        return o;
    }

    public static SceneObject Point(SceneObject parent, string name, Vector2 at) => Point(parent.Transform, name, new Vector3(at.x, at.y, 0f));

    public static Vector2[] Box(Vector2 size, Vector2 centre = default)
    {
        float hx = size.x / 2f, hy = size.y / 2f;
        return new[]
        {
            centre + new Vector2(-hx, -hy), centre + new Vector2(hx, -hy),
            centre + new Vector2(hx, hy), centre + new Vector2(-hx, hy),
        };
    }

    /// <summary>A block on the ground layer with a box collider and a flat look.</summary>
    public static SceneObject Solid(Transform parent, string name, Vector2 at, Vector2 size, Color colour, float angle = 0f)
    {
        var o = new SceneObject(name) { Layer = Layers.Ground, Tag = Tags.Ground };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        o.AddComponent<BoxCollider>().Size = size;
        Flat.Fill(o, name + "Look", Box(size), colour, 0f);
        return o;
    }

    /// <summary>A trigger box on the object (an area the player's presence is heard in).</summary>
    public static BoxCollider TriggerBox(SceneObject o, Vector2 size, Vector2 offset = default)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Offset = offset;
        box.IsTrigger = true;
        return box;
    }
}
