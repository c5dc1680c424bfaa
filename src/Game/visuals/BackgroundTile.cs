using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Covers the background camera's surroundings with a 3 × 3 block of tiles made from a template:
/// the block is recycled as the camera crosses cells, the shared tile material scrolls, and on a
/// world-system switch the cell grid is re-anchored on the new system while the tiles hold still.
/// </summary>
public class BackgroundTile : Behaviour
{
    /// <summary>Scroll speed of the shared tile texture, uv units per unscaled second.</summary>
    public const float ScrollSpeed = 0.4f;

    /// <summary>One tile (scene data).</summary>
    public SceneObject? backgroundTemplate;
    /// <summary>Tile width (x), tile height (y) and depth offset (z).</summary>
    public Vector3 backgroundOffset = Vector3.One;
    /// <summary>The camera whose position selects the cell (scene data).</summary>
    public Camera? backgroundCamera;

    /// <summary>The tile instances, [column, row].</summary>
    [NotStored]
    public SceneObject?[,] backgroundInstances = new SceneObject?[3, 3];
    public MathHelper.Point cameraRefCoord;
    public Vector3 backgroundRefPos;
    [NotStored]
    public Material? backgroundMaterial;
    /// <summary>
    /// The tile picture is a starfield: point-filtered, repeating, fully transparent nearly everywhere.
    /// The tiles then draw small quads over its coloured texels only, placed as the texture scrolls,
    /// with the same picture (scene data).
    /// </summary>
    public bool sparsePicture;
    [NotStored]
    public SparsePictureMesh? sparseMesh;

    protected internal override void OnEnabled() => Messenger.AddListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);

    protected internal override void OnDisabled() => Messenger.RemoveListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);

    protected internal override void OnFirstStart()
    {
        if (backgroundTemplate == null || backgroundCamera == null) return;
        var c = CameraCell();
        cameraRefCoord = c;
        for (int a = 0; a < 3; a++)
        {
            for (int r = 0; r < 3; r++)
            {
                var position = new Vector3(backgroundOffset.x * (c.x - 1 + a + 0.5f), backgroundOffset.y * (c.y - 1 + r + 0.5f), backgroundOffset.z);
                var tile = Instantiate(backgroundTemplate, position, Transform.Rotation);
                tile.Transform.SetParent(Transform, worldPositionStays: true);
                tile.Layer = SceneObject.Layer;
                backgroundInstances[a, r] = tile;
            }
        }
        var renderer = backgroundTemplate.Get<Renderer>();
        backgroundMaterial = renderer.OrNull()?.SharedMaterial;
        if (sparsePicture && backgroundMaterial != null && backgroundMaterial.MainTexture is Texture2D picture
            && backgroundMaterial.MainTextureScale == Vector2.One && IsUnitQuad(backgroundTemplate))
        {
            sparseMesh = SparsePictureMesh.For(picture);
            if (sparseMesh != null)
                foreach (var tile in backgroundInstances)
                {
                    var holder = tile == null ? null : tile.Get<MeshHolder>();
                    if (holder != null) holder.SharedMesh = sparseMesh.Mesh;
                }
        }
    }

    protected internal override void OnDestroyed()
    {
        if (sparseMesh != null) Destroy(sparseMesh.Mesh);
        sparseMesh = null;
    }

    /// <summary>Whether the template draws the shared unit quad, which the sparse mesh stands in for.</summary>
    private static bool IsUnitQuad(SceneObject template)
    {
        var holder = template.Get<MeshHolder>();
        return holder != null && ReferenceEquals(holder.SharedMesh, Primitives.Quad);
    }

    protected internal override void OnFrame()
    {
        // Every tile shares the material, so they all scroll together.
        if (backgroundMaterial != null)
        {
            var offset = new Vector2(ScrollSpeed * Clock.UnscaledTime, 0f);
            backgroundMaterial.SetTextureOffset(Material.MainTextureProperty, offset);
            if (sparseMesh != null) sparseMesh.Place(offset);
        }
        if (backgroundCamera == null) return;

        var c = CameraCell();
        if (c == cameraRefCoord) return;
        Log.Info(c.ToString(), this);
        int dx = c.x - cameraRefCoord.x, dy = c.y - cameraRefCoord.y;
        // One cell on each axis at most: rotate the block; a longer jump only re-places it.
        if (Math.Abs(dx) < 2 && Math.Abs(dy) < 2)
        {
            if (dx >= 1) RotateColumns(1);
            else if (dx < 0) RotateColumns(2);
            if (dy >= 1) RotateRows(1);
            else if (dy < 0) RotateRows(2);
        }
        float z = Transform.Position.z + backgroundOffset.z;
        for (int a = 0; a < 3; a++)
        {
            for (int r = 0; r < 3; r++)
            {
                var tile = backgroundInstances[a, r];
                if (tile == null) continue;
                tile.Transform.Position = new Vector3(backgroundOffset.x * (c.x - 1 + a + 0.5f), backgroundOffset.y * (c.y - 1 + r + 0.5f), z) + backgroundRefPos;
            }
        }
        cameraRefCoord = c;
    }

    /// <summary>The background camera's cell on the grid anchored at <see cref="backgroundRefPos"/>.</summary>
    private MathHelper.Point CameraCell()
    {
        var p = backgroundCamera!.Transform.Position;
        return new MathHelper.Point(
            (int)MathF.Floor((p.x - backgroundRefPos.x) / backgroundOffset.x),
            (int)MathF.Floor((p.y - backgroundRefPos.y) / backgroundOffset.y));
    }

    /// <summary>Column a takes the instances of column (a + shift) mod 3 in every row.</summary>
    private void RotateColumns(int shift)
    {
        for (int r = 0; r < 3; r++)
        {
            var old = new[] { backgroundInstances[0, r], backgroundInstances[1, r], backgroundInstances[2, r] };
            for (int a = 0; a < 3; a++) backgroundInstances[a, r] = old[(a + shift) % 3];
        }
    }

    /// <summary>Row r takes the instances of row (r + shift) mod 3 in every column.</summary>
    private void RotateRows(int shift)
    {
        for (int a = 0; a < 3; a++)
        {
            var old = new[] { backgroundInstances[a, 0], backgroundInstances[a, 1], backgroundInstances[a, 2] };
            for (int r = 0; r < 3; r++) backgroundInstances[a, r] = old[(r + shift) % 3];
        }
    }

    /// <summary>Re-anchors the grid on the new world system; the tiles move with the origin and so hold still on screen.</summary>
    private void OnUniverseOffset(Vector3 offset)
    {
        var universe = UniverseManager.Instance;
        var s = universe == null ? Vector2.Zero : universe.GetCurrentWorldSystemPosition();
        backgroundRefPos.x = -MathHelper.Modulo(s.x, backgroundOffset.x);
        backgroundRefPos.y = -MathHelper.Modulo(s.y, backgroundOffset.y);
        foreach (var tile in backgroundInstances)
            if (tile != null) tile.Transform.Position += offset;
    }
}
