using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Diagnostics;

/// <summary>A debug line kept for drawing by the overlay, with the scaled time it expires at.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float ExpiresAt);

/// <summary>
/// Debug lines drawn by the optional overlay (--debug-draw). With the overlay off every call is a
/// no-op, so game code may draw unconditionally. Not part of the game's screen output.
/// </summary>
public static class Debug
{
    private static readonly List<DebugLine> Lines = new();

    /// <summary>True when the overlay collects lines.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The lines to draw this frame.</summary>
    public static IReadOnlyList<DebugLine> CurrentLines => Lines;

    /// <summary>Draws a line for <paramref name="duration"/> seconds (0: this frame only).</summary>
    public static void DrawLine(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        if (!Enabled) return;
        Lines.Add(new DebugLine(from, to, color, Clock.Time + Math.Max(0f, duration)));
    }

    /// <summary>Draws a line from <paramref name="start"/> along <paramref name="direction"/>.</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(start, start + direction, color, duration);

    /// <summary>Drops expired lines; the overlay calls this after drawing a frame.</summary>
    public static void EndFrame()
    {
        float now = Clock.Time;
        Lines.RemoveAll(l => l.ExpiresAt <= now);
    }

    internal static void Reset()
    {
        Lines.Clear();
        Enabled = false;
    }
}

/// <summary>One recorded gizmo shape.</summary>
public readonly record struct GizmoShape(GizmoKind Kind, Vector3 A, Vector3 B, float Radius, Color Color, Matrix4x4 Matrix);

/// <summary>The kinds of gizmo shape.</summary>
public enum GizmoKind
{
    Line,
    WireSphere,
    Sphere,
    WireCube,
}

/// <summary>
/// Records gizmo shapes drawn by <c>OnDrawGizmos</c> when the overlay or a test asks for them with
/// <see cref="Collect"/>. Tests inspect <see cref="Shapes"/>.
/// </summary>
public static class Gizmos
{
    private static readonly List<GizmoShape> Recorded = new();

    /// <summary>The colour of the next shapes.</summary>
    public static Color Color { get; set; } = Color.white;

    /// <summary>The matrix applied to the next shapes.</summary>
    public static Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>The shapes recorded by the last <see cref="Collect"/>.</summary>
    public static IReadOnlyList<GizmoShape> Shapes => Recorded;

    public static void DrawLine(Vector3 from, Vector3 to) => Recorded.Add(new GizmoShape(GizmoKind.Line, from, to, 0f, Color, Matrix));

    public static void DrawWireSphere(Vector3 centre, float radius) => Recorded.Add(new GizmoShape(GizmoKind.WireSphere, centre, centre, radius, Color, Matrix));

    public static void DrawSphere(Vector3 centre, float radius) => Recorded.Add(new GizmoShape(GizmoKind.Sphere, centre, centre, radius, Color, Matrix));

    public static void DrawWireCube(Vector3 centre, Vector3 size) => Recorded.Add(new GizmoShape(GizmoKind.WireCube, centre, size, 0f, Color, Matrix));

    /// <summary>Clears the record and calls <c>OnDrawGizmos</c> on every live component that draws gizmos.</summary>
    public static IReadOnlyList<GizmoShape> Collect()
    {
        Recorded.Clear();
        foreach (var c in Objects.ObjectRuntime.ComponentsOverriding(Objects.CallbackKind.DrawGizmos))
        {
            if (!c.IsActiveAndEnabled) continue;
            Color = Color.white;
            Matrix = Matrix4x4.Identity;
            Objects.ObjectRuntime.Invoke(c, Objects.CallbackKind.DrawGizmos);
        }
        return Recorded;
    }

    internal static void Reset()
    {
        Recorded.Clear();
        Color = Color.white;
        Matrix = Matrix4x4.Identity;
    }
}
