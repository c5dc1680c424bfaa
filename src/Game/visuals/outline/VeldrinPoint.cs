using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Visuals.Outline;

/// <summary>One authored outline vertex. Only x and y of the position are built; the layers supply the depth.</summary>
[Serializable]
public class VeldrinPoint
{
    public Vector3 position = Vector3.Zero;

    /// <summary>Kept with the outline for the authoring tools; the builders draw straight segments.</summary>
    public Vector3 inTangent = new(-1f, 0f, 0f);

    /// <summary>Kept with the outline for the authoring tools.</summary>
    public Vector3 outTangent = new(1f, 0f, 0f);

    /// <summary>Vertex colour of the triangulated fill.</summary>
    public Color color = Color.white;

    /// <summary>Kept with the outline for the authoring tools.</summary>
    public float size = 1f;

    /// <summary>The solid edge draws nothing along the segment that starts here.</summary>
    public bool ignoreEdge;

    public VeldrinPoint()
    {
    }

    public VeldrinPoint(VeldrinPoint source)
    {
        position = source.position;
        inTangent = source.inTangent;
        outTangent = source.outTangent;
        color = source.color;
        size = source.size;
        ignoreEdge = source.ignoreEdge;
    }

    public VeldrinPoint(Vector3 position)
    {
        this.position = position;
    }

    public VeldrinPoint(Vector3 position, Vector3 inTangent, Vector3 outTangent)
    {
        this.position = position;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public VeldrinPoint(Vector3 position, Vector3 inTangent, Vector3 outTangent, Color color, float size)
    {
        this.position = position;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        this.color = color;
        this.size = size;
    }
}
