using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Player;

/// <summary>
/// Small gravity scenes: a host with physics (0.02 s frames, one step each), a world manager, round
/// planets (a polygon shape with a radial field of priority 0 around it) and directional zones.
/// </summary>
internal static class GravityFixture
{
    public const double Frame = 0.02;

    public static EngineHost Host(bool worldManager = true)
    {
        var host = EngineHost.Create();
        host.RethrowExceptions = true;
        host.AddSystem(new PhysicsWorld());
        Physics2D.Gravity = new Vector2(0f, -30f);
        if (worldManager) new SceneObject("WorldManager").AddComponent<WorldManager>();
        return host;
    }

    public static void Step(this EngineHost host, int frames = 1) => host.RunFrames(frames, Frame);

    /// <summary>A regular polygon of <paramref name="vertices"/> corners, radius <paramref name="radius"/>, in local space.</summary>
    public static Vector2[] Ring(float radius, int vertices)
    {
        var points = new Vector2[vertices];
        for (int i = 0; i < vertices; i++)
        {
            float a = i * MathF.Tau / vertices;
            points[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        return points;
    }

    /// <summary>A planet: a static polygon shape and, as its child, a radial field whose trigger circle reaches <paramref name="fieldRadius"/>.</summary>
    public static LocalGravity Planet(string name, Vector2 at, float radius = 5f, float fieldRadius = 15f, int priority = 0, int vertices = 48)
    {
        var planet = new SceneObject(name);
        planet.Transform.Position = new Vector3(at.x, at.y, 0f);
        planet.AddComponent<PolygonCollider>().Points = Ring(radius, vertices);
        return Field(planet, "Field", fieldRadius, Vector3.Zero, priority);
    }

    /// <summary>A field under <paramref name="parent"/>: a trigger circle on the gravity layer with the given vector and priority.</summary>
    public static LocalGravity Field(SceneObject parent, string name, float radius, Vector3 gravity, int priority)
    {
        var o = new SceneObject(name) { Layer = Layers.LocalGravity };
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var trigger = o.AddComponent<CircleCollider>();
        trigger.Radius = radius;
        trigger.IsTrigger = true;
        var field = o.AddComponent<LocalGravity>();
        field.gravity = gravity;
        field.priority = priority;
        return field;
    }

    /// <summary>Flat ground 80 wide with its top at y = 0, tagged and layered as ground, in a downward field of priority 1 reaching 40 around it.</summary>
    public static SceneObject FlatGround(out LocalGravity down)
    {
        var ground = new SceneObject("Ground") { Layer = Layers.Ground, Tag = Tags.Ground };
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector2(80f, 2f);
        down = Field(ground, "Down", 40f, new Vector3(0f, -1f, 0f), 1);
        return ground;
    }

    /// <summary>A directional zone: a solid box shape of <paramref name="size"/> at <paramref name="at"/> and a field reaching <paramref name="fieldRadius"/> around it.</summary>
    public static LocalGravity Zone(string name, Vector2 at, Vector3 gravity, int priority = 1, float fieldRadius = 10f, Vector2? size = null)
    {
        var solid = new SceneObject(name);
        solid.Transform.Position = new Vector3(at.x, at.y, 0f);
        var s = size ?? new Vector2(4f, 1f);
        float hx = s.x / 2f, hy = s.y / 2f;
        solid.AddComponent<PolygonCollider>().Points = new[] { new Vector2(-hx, -hy), new Vector2(hx, -hy), new Vector2(hx, hy), new Vector2(-hx, hy) };
        return Field(solid, "Field", fieldRadius, gravity, priority);
    }

    /// <summary>A lander standing at <paramref name="at"/> with no body, so it stays put while it resolves.</summary>
    public static LanderControl Lander(Vector2 at)
    {
        var o = new SceneObject("Lander");
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        return o.AddComponent<LanderControl>();
    }
}
