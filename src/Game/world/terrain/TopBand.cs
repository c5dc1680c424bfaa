using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// Shows a terrain's edge band from its start along its top, for ground that is not a planet and
/// whose band no grass grows on: the band's points at or above <see cref="fromHeight"/> (in the
/// object's frame) show. It acts on the mesh its terrain built, once.
/// </summary>
public class TopBand : Behaviour
{
    public float fromHeight;

    protected internal override void OnFirstStart()
    {
        var holder = Get<MeshHolder>();
        if (holder == null) return;
        var mesh = holder.Mesh;
        var colors = mesh.Colors;
        var vertices = mesh.Vertices;
        for (int i = 0; i < colors.Length && i < vertices.Length; i++)
            if (vertices[i].y >= fromHeight) colors[i].a = 1f;
        mesh.Colors = colors;
    }
}
