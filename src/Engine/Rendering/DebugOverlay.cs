using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// Draws the debug lines and the gizmo shapes over the main camera's view while
/// <see cref="Debug.Enabled"/> (the --debug-draw option): one line mesh per frame, drawn last in the
/// main camera's pass without depth test. Not part of the game's own screen output.
/// </summary>
internal sealed class DebugOverlay
{
    private const int CircleSegments = 24;

    private readonly Mesh _mesh = new("Debug lines");
    private readonly List<Vector3> _vertices = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private Material? _material;

    /// <summary>Draws this frame's lines and gizmos into the current pass.</summary>
    public void Draw(IRenderDevice device)
    {
        _vertices.Clear();
        _colors.Clear();
        _indices.Clear();
        foreach (var line in Debug.CurrentLines) Line(line.From, line.To, line.Color);
        foreach (var shape in Gizmos.Collect()) Shape(shape);
        if (_indices.Count == 0) return;

        _mesh.Clear();
        _mesh.SetVertices(_vertices);
        _mesh.SetColors(_colors);
        _mesh.SetIndices(_indices, MeshTopology.Lines, 0);
        _material ??= new Material(BuiltinShaders.UnlitVertexColor)
        {
            Name = "Debug overlay",
            State = new RenderState(RenderQueue.Overlay, BlendMode.Alpha, false, false, CullMode.Off),
        };
        device.Draw(new DrawItem(_mesh, 0, _material, Matrix4x4.Identity, Color.white, null, null, null, 0, 0, 0f));
    }

    private void Shape(in GizmoShape s)
    {
        var m = s.Matrix;
        switch (s.Kind)
        {
            case GizmoKind.Line:
                Line(m.MultiplyPoint3x4(s.A), m.MultiplyPoint3x4(s.B), s.Color);
                break;
            case GizmoKind.WireCube:
            {
                Vector3 h = s.B * 0.5f;
                var corners = new Vector3[8];
                for (int i = 0; i < 8; i++)
                    corners[i] = m.MultiplyPoint3x4(s.A + new Vector3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z));
                // Edges join corners that differ in exactly one axis bit.
                for (int i = 0; i < 8; i++)
                    for (int bit = 1; bit < 8; bit <<= 1)
                        if ((i & bit) == 0) Line(corners[i], corners[i | bit], s.Color);
                break;
            }
            default:
                // Spheres as three great circles, one per axis plane.
                Circle(m, s.A, s.Radius, Vector3.Right, Vector3.Up, s.Color);
                Circle(m, s.A, s.Radius, Vector3.Right, Vector3.Forward, s.Color);
                Circle(m, s.A, s.Radius, Vector3.Up, Vector3.Forward, s.Color);
                break;
        }
    }

    private void Circle(Matrix4x4 m, Vector3 centre, float radius, Vector3 u, Vector3 v, Color color)
    {
        Vector3 Point(int i)
        {
            float a = i * MathF.Tau / CircleSegments;
            return m.MultiplyPoint3x4(centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius);
        }
        for (int i = 0; i < CircleSegments; i++) Line(Point(i), Point(i + 1), color);
    }

    private void Line(Vector3 a, Vector3 b, Color color)
    {
        _indices.Add(_vertices.Count);
        _vertices.Add(a);
        _colors.Add(color);
        _indices.Add(_vertices.Count);
        _vertices.Add(b);
        _colors.Add(color);
    }
}
