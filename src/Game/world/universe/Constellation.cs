using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Serialization;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// A group of world systems on the universe map; detected ones are shown and reachable. It saves its
/// systems' star counts and its detection, and places itself as a distant backdrop figure: where the
/// main camera would see its map position, drawn by the background camera far away, and fading in
/// as the main camera pulls back.
/// </summary>
public class Constellation : Behaviour, IGameSerializable
{
    /// <summary>Depth in front of the background camera at which the figure is placed.</summary>
    public const float BackdropDepth = 200f;

    /// <summary>Main-camera distance at which the figure is fully opaque.</summary>
    public const float OpaqueDistance = 10000f;

    /// <summary>Shown and selectable on the universe map; scene data, then saved.</summary>
    public bool detected;

    /// <summary>Map position, universe units.</summary>
    public Vector2 position;

    /// <summary>The constellation's systems in index order.</summary>
    public WorldSystem[] worldSystems = Array.Empty<WorldSystem>();

    /// <summary>Scales the backdrop placement and size.</summary>
    public float scaleFactor = 1f;

    private Camera? bgCamera;

    /// <summary>The saved star counts (one per system, in order) and detection.</summary>
    [NrbfRecord("Constellation+SerializeStorage", "stars", "detected")]
    public class SerializeStorage
    {
        public int[]? stars;
        public bool detected;
    }

    protected internal override void OnFirstStart()
    {
        var gm = GameManager.Instance;
        if (gm != null) bgCamera = gm.backgroundCamera;
    }

    protected internal override void OnAfterFrame() => PlaceBackdrop();

    /// <summary>Moves, scales and fades the figure for this frame's main camera.</summary>
    public void PlaceBackdrop()
    {
        var gm = GameManager.Instance;
        var main = gm.OrNull()?.mainCamera;
        if (main == null || bgCamera == null) return;
        var universe = UniverseManager.Instance;
        var origin = universe == null ? Vector2.Zero : universe.GetCurrentWorldSystemPosition();
        var rel = position * scaleFactor - origin;

        // The main camera's view without its rotation, as seen from its own position.
        var eye = main.Transform.Position;
        var view = Matrix4x4.Identity;
        view.SetColumn(2, new Vector4(0f, 0f, -1f, 0f));
        view.SetColumn(3, new Vector4(eye.x, eye.y, eye.z, 1f));
        var toClip = main.Projection * view.Inverse;

        var first = Backdrop(toClip, rel);
        var second = Backdrop(toClip, rel + new Vector2(1000f, 0f));
        Transform.Position = first;
        Transform.LocalScale = Vector3.One * ((second - first).Magnitude * 0.001f * scaleFactor);

        var tint = new Color(1f, 1f, 1f, Mathf.Clamp01(MathF.Abs(eye.z) / OpaqueDistance));
        foreach (var sprite in FindAllInChildren<SpriteRenderer>())
            if (sprite.Enabled) sprite.Color = tint;
        foreach (var mesh in FindAllInChildren<MeshRenderer>())
        {
            if (!mesh.Enabled) continue;
            if (mesh.SharedMaterial != null) mesh.SharedMaterial.Color = tint;
            break;
        }
    }

    private Vector3 Backdrop(Matrix4x4 toClip, Vector2 p)
    {
        var ndc = toClip.MultiplyPoint(new Vector3(p.x, p.y, 0f));
        return bgCamera!.ViewportToWorld((ndc.x + 1f) * 0.5f, (ndc.y + 1f) * 0.5f, BackdropDepth);
    }

    // ---- saves ----

    /// <summary>Stores each system's stars and the detection; the constellation the player is in counts as detected.</summary>
    public void Serialize(List<byte[]> data)
    {
        var universe = UniverseManager.Instance;
        if (universe != null && ReferenceEquals(universe.GetCurrentConstellation(), this)) detected = true;
        var stars = new int[worldSystems.Length];
        for (int i = 0; i < worldSystems.Length; i++) stars[i] = worldSystems[i] == null ? 0 : worldSystems[i].stars;
        SaveManager.SerializeIntoArray(new SerializeStorage { stars = stars, detected = detected }, data);
    }

    /// <summary>
    /// Restores the stars (a system with all three has its sun out) and the detection. Without a
    /// star list, or without a record, the systems start with no stars and no sun.
    /// </summary>
    public void Deserialize(List<byte[]> data, ref int index)
    {
        var s = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (s == null)
        {
            ClearStars();
            return;
        }
        if (s.stars == null)
        {
            detected = s.detected;
            ClearStars();
            return;
        }
        int n = Math.Min(s.stars.Length, worldSystems.Length);
        for (int i = 0; i < n; i++)
        {
            var system = worldSystems[i];
            if (system == null) continue;
            system.stars = s.stars[i];
            if (system.stars > 2) system.sun = true;
        }
        // While authoring, a constellation the scene marks as detected stays so.
        detected = s.detected || (App.IsAuthoring && detected);
    }

    private void ClearStars()
    {
        foreach (var system in worldSystems)
        {
            if (system == null) continue;
            system.stars = 0;
            system.sun = false;
        }
    }
}
