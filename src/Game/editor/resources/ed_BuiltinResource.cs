/*
 * Loads the editor's own assets by relative path and keeps them in one static dictionary. The
 * public getters go through Get, which answers from the pool when it can; otherwise it asks the
 * renderer's registry, loads, converts a sprite or copies a material where needed, and stores the
 * result. A failed load gives null and a warning, so callers must handle null. EmptyPool destroys
 * what is pooled, while an engine reset only forgets it.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Editor;

/// <summary>The editor's built-in materials, textures and meshes under "Required/", loaded once and pooled.</summary>
public static class ed_BuiltinResource
{
    /// <summary>
    /// Joined to the path by plain concatenation, so the trailing slash is needed: "Gizmos/Light"
    /// loads as "Required/Gizmos/Light". Pool keys leave the prefix out.
    /// </summary>
    public const string REQUIRED_PATH = "Required/";

    public const string mat_UnlitVertexColor = "Material/UnlitVertexColor";
    public const string mat_UnlitVertexColorWavy = "Material/UnlitVertexColorWavy";
    public const string mat_Wireframe = "Material/Wireframe";
    public const string mat_Highlight = "Material/Highlight";
    public const string mat_HandleOpaque = "Handles/Material/HandleOpaqueMaterial";
    public const string mat_RotateHandle = "Handles/Material/HandleRotateMaterial";
    public const string mat_HandleTransparent = "Handles/Material/HandleTransparentMaterial";
    public const string mat_LightGizmo = "Gizmos/Light";
    public const string mat_CameraGizmo = "Gizmos/Camera";
    public const string mat_WeaponPickupGizmo = "Gizmos/WeaponPickup";
    public const string mat_AmmoPickupGizmo = "Gizmos/AmmoPickup";
    public const string mat_HealthPickupGizmo = "Gizmos/HealthPickup";
    public const string mat_PlayerSpawnGizmo = "Gizmos/PlayerSpawn";
    public const string mat_EnemySpawnGizmo = "Gizmos/EnemySpawn";
    public const string mat_DummyGizmo = "Gizmos/Dummy";
    public const string mesh_Cone = "Handles/Mesh/ConeMesh.asset";
    public const string img_WhiteTexture = "Image/White";
    public const string img_BoxTexture = "Image/Box";

    private static readonly Dictionary<string, object> pool = new(StringComparer.Ordinal);

    static ed_BuiltinResource() => EngineHost.ResetState += pool.Clear;

    /// <summary>The shared resource at "Required/" + path; a texture asked of a sprite is the sprite's texture.</summary>
    public static T? GetResource<T>(string path) where T : class => Get<T>(path, copy: false);

    /// <summary>A pooled private copy of the resource, so per-copy changes never reach the stored asset.</summary>
    public static T? LoadResource<T>(string path) where T : class => Get<T>(path, copy: true);

    public static Material? GetMaterial(string materialPath) => LoadResource<Material>(materialPath);

    public static void EmptyPool()
    {
        // Objects already destroyed elsewhere are skipped; pooled values that are not engine
        // objects are merely dropped.
        foreach (var o in pool.Values)
            if (o is EngineObject e && e.IsAlive) EngineObject.Destroy(e);
        pool.Clear();
    }

    private static T? Get<T>(string path, bool copy) where T : class
    {
        // A destroyed object or one of another type does not count as a hit; it is loaded again
        // and its entry overwritten.
        if (pool.TryGetValue(path, out var pooled) && pooled is T known && (pooled is not EngineObject e || e.IsAlive)) return known;
        // Asking the renderer's registry first also puts its built-ins in place.
        string full = REQUIRED_PATH + path;
        var loaded = RenderResources.Exists(full) ? Resources.Load(full) : null;
        // True for Texture and its base types, so asking for object also turns a sprite into its
        // texture.
        if (loaded is Sprite sprite && typeof(T).IsAssignableFrom(typeof(Texture))) loaded = sprite.Texture;
        // Catches both null and a wrong type. Nothing is pooled, so the next request tries again.
        if (loaded is not T found)
        {
            Log.Warning("Built-in resource \"" + REQUIRED_PATH + path + "\" not found!");
            return null;
        }
        // Only materials are copied; a mesh or texture is returned as loaded even when copy is
        // true.
        if (copy && found is Material m) found = (T)(object)new Material(m);
        pool[path] = found;
        return found;
    }
}
