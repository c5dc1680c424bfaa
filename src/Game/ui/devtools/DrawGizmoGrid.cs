using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Ui;

/// <summary>A reference grid of gizmo lines that follows its object; every few lines a major one, the zero lines in the axis colour.</summary>
public class DrawGizmoGrid : Behaviour
{
    /// <summary>The name a new grid object takes on reset.</summary>
    public const string GridName = "~~ GIZMO GRID ~~";

    public float gridScale = 1f;
    public int minX = -15;
    public int minY = -15;
    public int maxX = 15;
    public int maxY = 15;
    public Vector3 gridOffset = Vector3.Zero;

    /// <summary>Lay the grid in the horizontal (x, z) plane instead of (x, y).</summary>
    public bool topDownGrid = true;

    /// <summary>Every this-many-th line is a major line; below 1 counts as 1.</summary>
    public int gizmoMajorLines = 5;

    public Color gizmoLineColor = new(0.4f, 0.4f, 0.3f, 1f);

    protected internal override void OnReset()
    {
        if (SceneObject.Name == SceneObject.DefaultName) SceneObject.Name = GridName;
        Transform.Position = Vector3.Zero;
    }

    protected internal override void OnDrawGizmos()
    {
        Gizmos.Matrix = Transform.LocalToWorld;
        var major = gizmoLineColor;
        var minor = new Color(major.r, major.g, major.b, major.a * 0.3f);
        var axis = Color.Lerp(Color.white, major, 0.75f);
        int every = Math.Max(1, gizmoMajorLines);

        for (int x = minX; x <= maxX; x++)
        {
            Gizmos.Color = x == 0 ? axis : x % every == 0 ? major : minor;
            Gizmos.DrawLine(End(x, minY), End(x, maxY));
        }
        for (int y = minY; y <= maxY; y++)
        {
            Gizmos.Color = y == 0 ? axis : y % every == 0 ? major : minor;
            Gizmos.DrawLine(End(minX, y), End(maxX, y));
        }
    }

    private Vector3 End(int a, int b) =>
        (topDownGrid ? new Vector3(a * gridScale, 0f, b * gridScale) : new Vector3(a * gridScale, b * gridScale, 0f)) + gridOffset;
}
