using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// The game's door to the 2D simulation: world gravity, the collision matrix and per-pair ignores,
/// the two global query switches and the casts and overlap queries. Queries see the scene as it is
/// now (moved transforms are synced first), report only enabled colliders on active objects, take a
/// 32-bit layer mask (bit n = layer n), and return results in a fixed order: casts nearest first,
/// overlaps in collider registration order. Everything here is reset by <c>EngineHost.Create</c>.
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The mask queries use unless given one: every layer.</summary>
    public const int DefaultRaycastLayers = AllLayers;

    private static PhysicsScene Scene => PhysicsScene.Current;

    /// <summary>World gravity (units per second squared), applied each step to dynamic bodies as mass × gravity × their gravity scale.</summary>
    public static Vector2 Gravity
    {
        get => Scene.Gravity;
        set => Scene.Gravity = value;
    }

    /// <summary>Whether queries report triggers (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => Scene.QueriesHitTriggers;
        set => Scene.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Whether a cast that starts inside a collider reports it, at fraction 0 with the point at the
    /// start and the normal against the cast (default true). When false such a collider is skipped.
    /// </summary>
    public static bool QueriesStartInColliders
    {
        get => Scene.QueriesStartInColliders;
        set => Scene.QueriesStartInColliders = value;
    }

    // ---- filtering ----

    /// <summary>Switches collisions between two layers off (or back on) from the next step; touching pairs end.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => Scene.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>True while collisions between the two layers are switched off.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => Scene.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>
    /// Switches collisions between two colliders off (or back on), in either order, from the next step;
    /// a touching pair ends. Destroyed colliders are left alone.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == null || b == null) return;
        Scene.IgnoreCollision(a, b, ignore);
    }

    /// <summary>True while the pair's collisions are switched off.</summary>
    public static bool GetIgnoreCollision(Collider a, Collider b)
    {
        if (a is null || b is null) return false;
        return Scene.GetIgnoreCollision(a, b);
    }

    // ---- casts ----

    // The single-answer queries reuse these; no query calls out while it fills them.
    private static readonly List<Hit2D> ScratchHits = new();
    private static readonly List<Collider> ScratchColliders = new();

    /// <summary>The nearest hit of a ray of <paramref name="distance"/> units, or the empty record.</summary>
    public static Hit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        First(Scene.RayAll(origin, direction, distance, layerMask, ScratchHits));

    /// <summary>Every collider the ray hits, nearest first.</summary>
    public static Hit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Scene.RayAll(origin, direction, distance, layerMask).ToArray();

    /// <summary>
    /// <see cref="RaycastAll"/> into <paramref name="results"/>, which the caller owns and reuses: it is
    /// cleared and filled, nearest first. Returns the number of hits.
    /// </summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, List<Hit2D> results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Scene.RayAll(origin, direction, distance, layerMask, Checked(results)).Count;

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static Hit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers) =>
        First(Scene.RayAll(start, end - start, (end - start).Magnitude, layerMask, ScratchHits));

    /// <summary>Every collider on the segment, nearest to <paramref name="start"/> first.</summary>
    public static Hit2D[] LinecastAll(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers) =>
        Scene.RayAll(start, end - start, (end - start).Magnitude, layerMask).ToArray();

    /// <summary><see cref="LinecastAll"/> into the caller's cleared <paramref name="results"/>; returns the number of hits.</summary>
    public static int LinecastNonAlloc(Vector2 start, Vector2 end, List<Hit2D> results, int layerMask = DefaultRaycastLayers) =>
        Scene.RayAll(start, end - start, (end - start).Magnitude, layerMask, Checked(results)).Count;

    /// <summary>The first collider a circle of <paramref name="radius"/> touches when swept along the ray.</summary>
    public static Hit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        First(Scene.CircleCastAll(origin, radius, direction, distance, layerMask, ScratchHits));

    /// <summary>Every collider the swept circle touches, nearest first.</summary>
    public static Hit2D[] CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Scene.CircleCastAll(origin, radius, direction, distance, layerMask).ToArray();

    /// <summary><see cref="CircleCastAll"/> into the caller's cleared <paramref name="results"/>; returns the number of hits.</summary>
    public static int CircleCastNonAlloc(Vector2 origin, float radius, Vector2 direction, List<Hit2D> results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Scene.CircleCastAll(origin, radius, direction, distance, layerMask, Checked(results)).Count;

    /// <summary>The first hit of a scratch list, which is then emptied so it holds no colliders between queries.</summary>
    private static Hit2D First(List<Hit2D> hits)
    {
        var first = hits.Count == 0 ? default : hits[0];
        hits.Clear();
        return first;
    }

    // ---- overlaps ----

    /// <summary>The first collider (registration order) containing the point, or null.</summary>
    public static Collider? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => FirstOrNull(Scene.OverlapPoint(point, layerMask, ScratchColliders));

    /// <summary>Every collider containing the point (triggers while <see cref="QueriesHitTriggers"/>).</summary>
    public static Collider[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) => Scene.OverlapPoint(point, layerMask).ToArray();

    /// <summary>
    /// <see cref="OverlapPointAll"/> into <paramref name="results"/>, which the caller owns and reuses: it is
    /// cleared and filled in registration order. Returns the number of colliders.
    /// </summary>
    public static int OverlapPointNonAlloc(Vector2 point, List<Collider> results, int layerMask = DefaultRaycastLayers) =>
        Scene.OverlapPoint(point, layerMask, Checked(results)).Count;

    /// <summary>The first collider touching the circle, or null.</summary>
    public static Collider? OverlapCircle(Vector2 centre, float radius, int layerMask = DefaultRaycastLayers) => FirstOrNull(Scene.OverlapCircle(centre, radius, layerMask, ScratchColliders));

    /// <summary>Every collider touching the circle.</summary>
    public static Collider[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = DefaultRaycastLayers) => Scene.OverlapCircle(centre, radius, layerMask).ToArray();

    /// <summary><see cref="OverlapCircleAll"/> into the caller's cleared <paramref name="results"/>; returns the number of colliders.</summary>
    public static int OverlapCircleNonAlloc(Vector2 centre, float radius, List<Collider> results, int layerMask = DefaultRaycastLayers) =>
        Scene.OverlapCircle(centre, radius, layerMask, Checked(results)).Count;

    /// <summary>The first collider touching the axis-aligned box with these two corners, or null.</summary>
    public static Collider? OverlapArea(Vector2 cornerA, Vector2 cornerB, int layerMask = DefaultRaycastLayers) => FirstOrNull(Scene.OverlapArea(cornerA, cornerB, layerMask, ScratchColliders));

    /// <summary>Every collider touching the box.</summary>
    public static Collider[] OverlapAreaAll(Vector2 cornerA, Vector2 cornerB, int layerMask = DefaultRaycastLayers) => Scene.OverlapArea(cornerA, cornerB, layerMask).ToArray();

    /// <summary><see cref="OverlapAreaAll"/> into the caller's cleared <paramref name="results"/>; returns the number of colliders.</summary>
    public static int OverlapAreaNonAlloc(Vector2 cornerA, Vector2 cornerB, List<Collider> results, int layerMask = DefaultRaycastLayers) =>
        Scene.OverlapArea(cornerA, cornerB, layerMask, Checked(results)).Count;

    private static Collider? FirstOrNull(List<Collider> list)
    {
        var first = list.Count == 0 ? null : list[0];
        list.Clear();
        return first;
    }

    private static List<T> Checked<T>(List<T> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        return results;
    }
}
