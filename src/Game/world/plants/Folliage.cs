using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// A foliage quad whose two upper corners (vertices 1 and 3 of its own mesh) follow whatever walks
/// through it once it has crossed the middle, and spring back when it leaves.
/// </summary>
public class Folliage : Behaviour
{
    public PhysicsHelper.Spring spring = new();
    public float bendForceOnExit = 10f;
    /// <summary>World units the corners shift per unit of bend.</summary>
    public float bendFactor = 1f;
    /// <summary>Offset of the collider from the foliage's x when it entered.</summary>
    public float enterOffset;
    /// <summary>The last bend set while a collider was inside.</summary>
    public float exitOffset;
    public bool isBending;
    public bool isRebounding;
    /// <summary>Half the foliage's reach, added to half the collider's width.</summary>
    public float colliderHalfWidth = 1f;
    [NotStored] public MeshHolder? meshFilter;

    protected internal override void OnCreate() => meshFilter = Get<MeshHolder>();

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other == null) return;
        enterOffset = other.Transform.Position.x - Transform.Position.x;
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        if (other == null) return;
        float dx = other.Transform.Position.x - Transform.Position.x;
        // It bends only once the collider has crossed its middle.
        if (!isBending && Vegetation.Sign(enterOffset) == Vegetation.Sign(dx)) return;
        isBending = true;
        isRebounding = false;
        float w = other.Bounds.size.x;
        float bend = dx / (colliderHalfWidth + w / 2f);
        exitOffset = bend;
        SetVertHorizontalOffset(bend);
    }

    protected internal override void OnTriggerEnd(Collider other)
    {
        if (isBending)
        {
            spring.force = bendForceOnExit * Vegetation.Sign(exitOffset);
            spring.pos = exitOffset;
        }
        isBending = false;
        isRebounding = true;
    }

    protected internal override void OnFrame()
    {
        if (!isRebounding) return;
        spring.Simulate(Clock.Delta);
        SetVertHorizontalOffset(spring.pos);
        if (MathF.Abs(spring.velocity) >= 0.001f) return;
        SetVertHorizontalOffset(0f);
        isRebounding = false;
    }

    /// <summary>Shifts the two bending corners: x of vertex 1 to shift + 0.5, of vertex 3 to shift − 0.5 (shift = bend factor × offset in world units).</summary>
    public void SetVertHorizontalOffset(float offset)
    {
        var mesh = meshFilter.OrNull()?.Mesh;
        if (mesh == null || mesh.VertexCount < 4) return;
        // Bent every frame while it springs back: the corners go through a buffer kept here.
        if (_vertices == null || _vertices.Length != mesh.VertexCount) _vertices = new Vector3[mesh.VertexCount];
        var vertices = _vertices;
        mesh.GetVertices(vertices);
        float scale = Transform.LossyScale.x;
        float shift = scale == 0f ? 0f : bendFactor * offset / scale;
        vertices[1].x = shift + 0.5f;
        vertices[3].x = shift - 0.5f;
        mesh.SetVertices(vertices);
    }

    private Vector3[]? _vertices;
}
