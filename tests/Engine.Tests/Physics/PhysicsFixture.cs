/*
 * Builds the hosts, bodies and colliders that the physics tests share. Host must be called first
 * in a test, since it creates the engine and adds the physics system that the scene objects then
 * work with. The shape helpers go through Object for placement and return the component a test
 * goes on to use: the collider for floors, the body for balls and crates. Steps then advances the
 * scene, and Pos reads the result from the transform.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: one physics step per 0.02 s frame.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Frame length in seconds, so 50 steps are one simulated second.
    /// </summary>
    public const double Frame = 0.02;

    public static EngineHost Host()
    {
        var host = EngineHost.Create();
        // An exception thrown inside engine callbacks reaches the test and fails it.
        host.RethrowExceptions = true;
        host.AddSystem(new PhysicsWorld());
        return host;
    }

    public static void Steps(this EngineHost host, int steps) => host.RunFrames(steps, Frame);

    public static SceneObject Object(string name, Vector2 position, SceneObject? parent = null, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        // The object first takes its parent's frame, then gets a world position. A position passed
        // with a parent is therefore in world units, not relative to the parent, and only the
        // depth (z) comes from the parent.
        if (parent != null) o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.Position = new Vector3(position.x, position.y, o.Transform.Position.z);
        return o;
    }

    /// <summary>A static box whose top face is at y = <paramref name="top"/>, 40 units wide.</summary>
    public static BoxCollider Floor(float top = 0f, string name = "Floor", float width = 40f)
    {
        // The box is 1 high and centred on its object, so the object sits half a unit under the
        // wanted top.
        var o = Object(name, new Vector2(0f, top - 0.5f));
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(width, 1f);
        return box;
    }

    /// <summary>A static polygon floor (an edge loop to the solver) whose top is at y = <paramref name="top"/>.</summary>
    public static PolygonCollider PolygonFloor(float top = 0f, string name = "Ground")
    {
        // The object stays at the origin, so the path's points are world coordinates. No body is
        // added, which makes the ground static.
        var o = Object(name, Vector2.Zero);
        var poly = o.AddComponent<PolygonCollider>();
        poly.Points = new[] { new Vector2(-20f, top - 2f), new Vector2(20f, top - 2f), new Vector2(20f, top), new Vector2(-20f, top) };
        return poly;
    }

    public static Body2D Ball(Vector2 position, float radius = 0.5f, string name = "Ball", int layer = 0)
    {
        var o = Object(name, position, layer: layer);
        var body = o.AddComponent<Body2D>();
        o.AddComponent<CircleCollider>().Radius = radius;
        return body;
    }

    public static Body2D Crate(Vector2 position, Vector2 size, string name = "Crate")
    {
        var o = Object(name, position);
        var body = o.AddComponent<Body2D>();
        o.AddComponent<BoxCollider>().Size = size;
        return body;
    }

    /// <summary>
    /// Reads the transform, not the body. The two differ between setting Body2D.Position and the
    /// next step.
    /// </summary>
    public static Vector2 Pos(this Component c) => (Vector2)c.Transform.Position;
}
