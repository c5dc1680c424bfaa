using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Visuals.Outline;

/// <summary>
/// An outline shape built when a level is made: its outlines (some of them holes) and its layers turn into one
/// combined mesh (one sub-mesh per renderer material), children placed along or inside the outlines, the paths
/// of a polygon collider and, for a planet, the surface points of its grass and bubbles. Expects a
/// <see cref="MeshHolder"/> and a renderer on its object. Nothing runs at play time: a level's builder calls
/// the updates, and the results stay with the scene.
/// </summary>
public partial class Veldrin : Behaviour
{
    public enum CurveType
    {
        Linear = 0,
        CatmullRom = 1,
        CubicBezier = 2,
    }

    /// <summary>The outlines in order; a run of holes belongs to the nearest outline before it that is not a hole.</summary>
    public List<VeldrinPointArray> points = new();

    /// <summary>Kept for the authoring tools; outlines are built from straight segments.</summary>
    public int subdivisions;

    /// <summary>Kept for the authoring tools.</summary>
    public CurveType curveType = CurveType.CatmullRom;

    public TextureAtlas?[] textureAtlas = Array.Empty<TextureAtlas?>();
    public VeldrinMeshLayer[] meshLayers = Array.Empty<VeldrinMeshLayer>();
    public VeldrinObjectLayer[] objectLayers = Array.Empty<VeldrinObjectLayer>();

    /// <summary>Gets one path per outline (optional).</summary>
    public PolygonCollider? polygonCollider;

    /// <summary>The planet that gets the surface points and the plants (optional).</summary>
    public World? world;

    /// <summary>Surface points collected by the last mesh build from layers that record them.</summary>
    public List<VeldrinEdgePoint> edgePoints = new();

    private Mesh? _mesh;

    /// <summary>The combined mesh, made on first use.</summary>
    public Mesh mesh => _mesh ??= new Mesh(Name);

    /// <summary>The renderer's materials: its own instances while the game runs, the shared ones when authoring.</summary>
    public Material?[] materials
    {
        get
        {
            var renderer = SceneObject.Get<Renderer>();
            if (renderer == null) return Array.Empty<Material?>();
            return App.IsPlaying ? renderer.Materials : renderer.SharedMaterials;
        }
    }

    /// <summary>
    /// Rebuilds the combined mesh and the surface points from every mesh layer, deepest layer first, hands the
    /// mesh to the mesh holder and the renderer to the layers. Every layer's material, atlas and sprite indices
    /// are checked before anything is built, and the mesh, the surface points and the planet's grass offset are
    /// replaced only once every layer has built: a failed build (its error reaches the caller) keeps the old ones.
    /// </summary>
    public void UpdateMesh()
    {
        if (meshLayers == null || meshLayers.Length == 0)
        {
            mesh.Clear();
            return;
        }
        var layers = new List<VeldrinMeshLayer>(meshLayers);
        layers.Sort((a, b) => b.posOffset.z.CompareTo(a.posOffset.z));
        var mats = materials;
        foreach (var layer in layers) CheckLayer(layer, mats);

        var outlines = points.ToArray();
        var windings = new float[outlines.Length];
        for (int i = 0; i < outlines.Length; i++) windings[i] = outlines[i].closed ? outlines[i].ClosedWinding() : outlines[i].Winding();

        var positions = new List<Vector3>();
        var uv = new List<Vector2>();
        var vertexColors = new List<Color>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var subMeshes = new List<int>[mats.Length];
        for (int s = 0; s < subMeshes.Length; s++) subMeshes[s] = new List<int>();
        var newEdgePoints = new List<VeldrinEdgePoint>();
        int? newGrasslandIndex = null;

        foreach (var layer in layers)
        {
            Mesh m = layer.GetMesh(outlines, textureAtlas, windings, Name);
            if (world != null && layer.addEdgePoint)
            {
                newGrasslandIndex = positions.Count;
                newEdgePoints.AddRange(layer.GetGrassLand());
            }
            foreach (int index in m.GetTriangles(0)) subMeshes[layer.materialIndex].Add(index + positions.Count);
            positions.AddRange(m.Vertices);
            uv.AddRange(m.Uv);
            vertexColors.AddRange(m.Colors);
            normals.AddRange(m.Normals);
            tangents.AddRange(m.Tangents);
        }

        edgePoints.Clear();
        edgePoints.AddRange(newEdgePoints);
        if (newGrasslandIndex.HasValue && world != null) world.grasslandIndex = newGrasslandIndex.Value;

        var combined = mesh;
        combined.Clear();
        combined.SetVertices(positions);
        combined.SetUVs(0, uv);
        combined.SetColors(vertexColors);
        combined.SetNormals(normals);
        combined.SetTangents(tangents);
        combined.SubMeshCount = System.Math.Max(1, mats.Length);
        for (int s = subMeshes.Length - 1; s >= 0; s--) combined.SetTriangles(subMeshes[s], s);

        var holder = SceneObject.Get<MeshHolder>();
        if (holder != null)
        {
            if (App.IsPlaying) holder.Mesh = combined;
            else holder.SharedMesh = combined;
        }
        UpdateRenderer();
    }

    /// <summary>Clears the renderer's per-renderer overrides and hands the renderer to every mesh layer.</summary>
    public void UpdateRenderer()
    {
        var renderer = SceneObject.Get<Renderer>();
        if (renderer != null)
        {
            var block = new PropertyBlock();
            renderer.GetPropertyBlock(block);
            block.Clear();
            renderer.SetPropertyBlock(block);
        }
        if (meshLayers == null) return;
        foreach (var layer in meshLayers) layer.renderer = renderer;
    }

    /// <summary>Runs the object layers in order up to the first locked one; each places children from where the last stopped.</summary>
    public void UpdateObjects(VeldrinObjectLayer.InstantiateTemplate instantiateFunc)
    {
        if (objectLayers == null || objectLayers.Length == 0) return;
        var outlines = points.ToArray();
        int index = 0;
        foreach (var layer in objectLayers)
        {
            if (layer.locked) break;
            index = layer.UpdateObjects(Transform, outlines, index, instantiateFunc);
        }
    }

    /// <summary>Writes every closed outline, as authored, into its own collider path; null without a collider.</summary>
    public PolygonCollider? UpdateCollider()
    {
        if (polygonCollider == null) return null;
        polygonCollider.PathCount = points.Count;
        for (int i = 0; i < points.Count; i++) AddCollider(points[i], i);
        return polygonCollider;
    }

    /// <summary>Path index becomes the (x, y) of the outline's points, when the outline is closed.</summary>
    public void AddCollider(VeldrinPointArray pts, int index)
    {
        if (polygonCollider == null || !pts.closed) return;
        var path = new Vector2[pts.points.Length];
        for (int i = 0; i < path.Length; i++) path[i] = new Vector2(pts.points[i].position.x, pts.points[i].position.y);
        polygonCollider.SetPath(index, path);
    }

    /// <summary>Hands the surface points of the last mesh build and the plants under this object to the planet; null without one.</summary>
    public World? UpdateWorld()
    {
        if (world == null) return null;
        world.ComputeGrassland(edgePoints.ToArray());
        world.ComputeBubbles(edgePoints.ToArray());
        world.ComputeGravityArea();
        world.plants = FindAllInChildren<AnimateSpawn>(includeInactive: true).ToArray();
        return world;
    }

    // Every index the layer will use, before anything is built.
    private void CheckLayer(VeldrinMeshLayer layer, Material?[] mats)
    {
        if (layer.materialIndex < 0 || layer.materialIndex >= mats.Length)
            throw new ArgumentOutOfRangeException(nameof(meshLayers), $"Outline '{Name}', layer '{layer.name}': material {layer.materialIndex} does not exist (the renderer has {mats.Length}).");
        TextureAtlas? atlas = null;
        if (layer.textureAtlasIndex >= 0 && textureAtlas != null && textureAtlas.Length > 0)
        {
            if (layer.textureAtlasIndex >= textureAtlas.Length)
                throw new ArgumentOutOfRangeException(nameof(textureAtlas), $"Outline '{Name}', layer '{layer.name}': atlas {layer.textureAtlasIndex} does not exist (there are {textureAtlas.Length}).");
            atlas = textureAtlas[layer.textureAtlasIndex];
            if (atlas == null)
                throw new ArgumentOutOfRangeException(nameof(textureAtlas), $"Outline '{Name}', layer '{layer.name}': atlas {layer.textureAtlasIndex} is missing.");
        }
        if (atlas == null)
        {
            // A strip tiles the material's texture, so it needs one once the layer has the renderer.
            if (layer.layerType == VeldrinLayer.LayerType.SolidEdge && layer.renderer != null)
            {
                var shared = layer.renderer.SharedMaterials;
                var material = layer.materialIndex < shared.Length ? shared[layer.materialIndex] : null;
                var texture = material.OrNull()?.MainTexture;
                if (texture == null || texture.Width <= 0 || texture.Height <= 0)
                    throw new InvalidOperationException($"Outline '{Name}', layer '{layer.name}': without an atlas, material {layer.materialIndex} needs a main texture to tile the strip with.");
            }
            return;
        }
        int count = atlas.subTextures.Count;
        // Every builder starts from sprite 0 until it draws one from the list.
        if (count == 0)
            throw new ArgumentOutOfRangeException(nameof(textureAtlas), $"Outline '{Name}', layer '{layer.name}': atlas '{atlas.Name}' has no sprites.");
        foreach (int sprite in layer.textureAtlasSprites)
        {
            if (sprite < 0 || sprite >= count)
                throw new ArgumentOutOfRangeException(nameof(layer.textureAtlasSprites), $"Outline '{Name}', layer '{layer.name}': sprite {sprite} does not exist in atlas '{atlas.Name}' ({count} sprites).");
            Rect r = atlas.subTextures[sprite].rect;
            if (!(r.width > 0f) || !(r.height > 0f))
                throw new ArgumentOutOfRangeException(nameof(layer.textureAtlasSprites), $"Outline '{Name}', layer '{layer.name}': sprite {sprite} of atlas '{atlas.Name}' has no area.");
        }
    }
}
