using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// Where a procedural mesh builder puts its output: the engine mesh once rendering exists, or a test
/// recorder. Lists are copied by the receiver; the builder keeps and reuses them.
/// </summary>
public interface IMeshTarget
{
    /// <summary>Removes all vertices and triangles; keepVertexLayout keeps the vertex attribute layout.</summary>
    void Clear(bool keepVertexLayout);

    /// <summary>Sets the vertex positions.</summary>
    void SetVertices(List<Vector3> vertices);

    /// <summary>Sets the triangle index list of one sub-mesh (three indices per triangle).</summary>
    void SetTriangles(List<int> triangles, int submesh);
}
