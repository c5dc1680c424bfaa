using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;

namespace Orbitkin.Content.LevelTemplates;

/// <summary>
/// The lunar lander of the bootstrap scene: a floating body (gravity scale 0, the lander pulls
/// itself down with its own gravity), a round hull collider, the platform the player stands on,
/// its ground-check point, the engine trail, the boarding zone around it, the camera settings
/// while it is driven, and a flat hull of Bone with a Foam dome and Gold legs.
/// </summary>
public static class LanderTemplate
{
    /// <summary>Radius of the hull's round collider.</summary>
    public const float HullRadius = 0.9f;

    /// <summary>
    /// How much harder the hull is to turn than its round shape makes it (0.4). At that the
    /// turn-to-gravity torque swung a lander lying on its side round at the solver's limit, a quarter
    /// turn a step, and it never came to stand; six times as hard it stands up within a few seconds.
    /// </summary>
    public const float InertiaFactor = 6f;

    /// <summary>Radius of the boarding zone around the lander.</summary>
    public const float BoardingRadius = 2.5f;

    /// <summary>The camera's distance while the lander is driven.</summary>
    public const float DriveCameraDistance = 70f;

    /// <summary>
    /// Coming in to a system from open space the camera pulls back to this distance and aims this
    /// much nearer the system's centre: the 1.8-unit lander stays 44 px tall at 720 lines, and at
    /// most 55 % of the way from the view's middle to its top or bottom (31 % to its sides), while
    /// the system comes into view ahead of it.
    /// </summary>
    public const float ArrivalCameraDistance = 110f, ArrivalAimShift = 8f;

    public static LanderControl Build(SceneObject lander)
    {
        // The driver rides inside the hull: the two never push each other.
        Physics2D.IgnoreLayerCollision(Layers.Player, Layers.LunarLander);

        var body = lander.AddComponent<Body2D>();
        body.Mass = 1f;
        body.GravityScale = 0f;
        body.AngularDrag = 2f;
        var hull = lander.AddComponent<CircleCollider>();
        hull.Radius = HullRadius;

        var platform = Child(lander, "Platform", new Vector2(0f, HullRadius + 0.1f), Layers.PlatformPlayer);
        var deck = platform.AddComponent<BoxCollider>();
        deck.Size = new Vector2(1.2f, 0.1f);

        Child(lander, "groundCheck", new Vector2(0f, -HullRadius - 0.4f), Layers.LunarLander);

        var trailObject = Child(lander, "trail", new Vector2(0f, -HullRadius), Layers.LunarLander);
        trailObject.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 180f);
        var trail = Scenery.WorldParticles(trailObject, new FloatRange(0.3f, 0.5f), new FloatRange(3f, 5f), new FloatRange(0.25f, 0.4f), Palette.Ember, Palette.Gold, Palette.Ember, Palette.Flame);
        trail.EmissionEnabled = false;
        trail.RateOverTime = 60f;
        trail.ShapeAngle = 12f;
        trail.SizeOverLifetimeEnd = 0.2f;

        var control = lander.AddComponent<LanderControl>();
        control.bodyColliders = new Collider[] { hull };
        control.landerPlatform = new Collider[] { deck };
        control.inertiaFactor = InertiaFactor;
        // The drive's view follows the lander itself and stays upright while the lander turns.
        control.cameraModifier = new CameraModifierValue { fieldOfView = 0f, distance = DriveCameraDistance, blendTime = 1f, trackTarget = lander.Transform };
        control.trackCameraDistance = ArrivalCameraDistance;
        control.trackAimShift = ArrivalAimShift;

        var zone = Child(lander, "BoardingZone", Vector2.Zero, Layers.Default);
        var zoneShape = zone.AddComponent<CircleCollider>();
        zoneShape.Radius = BoardingRadius;
        zoneShape.IsTrigger = true;
        var trigger = zone.AddComponent<Trigger>();
        trigger.triggerFilter = Trigger.TriggerFilter.None;
        trigger.playerEnter.AddDynamicCall(control, nameof(LanderControl.RequestControl));
        trigger.playerStay.AddDynamicCall(control, nameof(LanderControl.RequestControl));

        var look = Child(lander, "Hull", Vector2.Zero, Layers.LunarLander);
        Flat.Fill(look, "Lander legs", new[] { V(-0.95f, -0.9f), V(-0.6f, -0.9f), V(-0.2f, -0.4f), V(-0.45f, -0.3f) }, Palette.Gold, 0.02f);
        Flat.Fill(look, "Lander legs right", new[] { V(0.6f, -0.9f), V(0.95f, -0.9f), V(0.45f, -0.3f), V(0.2f, -0.4f) }, Palette.Gold, 0.02f);
        Flat.Fill(look, "Lander hull", Flat.Ring(HullRadius, 24), Palette.Bone, 0f);
        Flat.Fill(look, "Lander dome", Flat.Ring(0.45f, 20, new Vector2(0f, 0.25f)), Palette.Foam, -0.02f);
        Flat.Fill(look, "Lander nozzle", new[] { V(-0.25f, -0.9f), V(0.25f, -0.9f), V(0.2f, -0.6f), V(-0.2f, -0.6f) }, Palette.Rock, -0.01f);
        return control;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static SceneObject Child(SceneObject parent, string name, Vector2 at, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at.x, at.y, 0f);
        return o;
    }
}

/// <summary>Flat single-colour shapes for the playground and the lander: convex outlines filled as triangle fans.</summary>
public static class Flat
{
    /// <summary>A regular outline of <paramref name="corners"/> corners around <paramref name="centre"/>, counter-clockwise.</summary>
    public static Vector2[] Ring(float radius, int corners, Vector2 centre = default)
    {
        var points = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float a = i * MathF.Tau / corners;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }

    /// <summary>A child of <paramref name="parent"/> drawing the convex outline filled with one colour, <paramref name="z"/> towards the camera when negative.</summary>
    public static SceneObject Fill(SceneObject parent, string name, Vector2[] convex, Color colour, float z)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(0f, 0f, z);
        FillOn(o, name, convex, colour);
        return o;
    }

    /// <summary>Gives <paramref name="o"/> itself a mesh and renderer drawing the convex outline filled with one colour.</summary>
    public static void FillOn(SceneObject o, string name, Vector2[] convex, Color colour)
    {
        var vertices = new Vector3[convex.Length];
        var colours = new Color[convex.Length];
        for (int i = 0; i < convex.Length; i++)
        {
            vertices[i] = new Vector3(convex[i].x, convex[i].y, 0f);
            colours[i] = colour;
        }
        var triangles = new int[(convex.Length - 2) * 3];
        for (int i = 0; i < convex.Length - 2; i++)
        {
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = i + 2;
            triangles[i * 3 + 2] = i + 1;
        }
        var mesh = new Mesh(name) { Vertices = vertices, Colors = colours, Triangles = triangles };
        o.AddComponent<MeshHolder>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor) { Name = name, Cull = CullMode.Off };
    }
}
