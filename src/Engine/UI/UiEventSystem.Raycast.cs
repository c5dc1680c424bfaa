using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

public sealed partial class UiEventSystem
{
    /// <summary>
    /// Every graphic under the pointer's position, topmost first: canvases from the highest sorting
    /// order down, within a canvas from the last drawn back. A graphic counts when it is enabled on
    /// an active object, is a raycast target, contains the point, no canvas group above it blocks
    /// raycasts, and every raycast filter on it and its parents (masks included) accepts the point.
    /// </summary>
    public List<UiRaycastHit> RaycastAll(PointerData pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        return Raycast(pointer.Position);
    }

    /// <summary>The same raycast for a bare screen point (pixels, bottom-left).</summary>
    public static List<UiRaycastHit> Raycast(Vector2 screenPoint)
    {
        UiCanvas.UpdateAll();
        return RaycastUpToDate(screenPoint, new List<UiRaycastHit>());
    }

    // The raycast's scratch lists, kept so a pointer's raycast each frame allocates nothing.
    private static readonly List<UiCanvas> RaycastRoots = new();
    private static readonly List<UiGraphic> RaycastGraphics = new();
    private static readonly List<UiRaycastHit> TopHits = new();

    /// <summary>The topmost graphic under a point, the canvases up to date already; null for none.</summary>
    private static UiRaycastHit? TopHitUpToDate(Vector2 screenPoint)
    {
        var hits = RaycastUpToDate(screenPoint, TopHits);
        UiRaycastHit? top = hits.Count > 0 ? hits[0] : null;
        hits.Clear();
        return top;
    }

    /// <summary>The raycast into <paramref name="hits"/> without bringing the canvases up to date first (the frame step did that once for all its pointers).</summary>
    private static List<UiRaycastHit> RaycastUpToDate(Vector2 screenPoint, List<UiRaycastHit> hits)
    {
        hits.Clear();
        var roots = UiCanvas.RootsInDrawOrder(RaycastRoots);
        var graphics = RaycastGraphics;
        try
        {
            for (int r = roots.Count - 1; r >= 0; r--)
            {
                var canvas = roots[r];
                graphics.Clear();
                UiSystem.CollectGraphics(canvas.Transform, graphics);
                for (int i = graphics.Count - 1; i >= 0; i--)
                {
                    var g = graphics[i];
                    if (!g.RaycastTarget || !g.IsActive) continue;
                    if (!g.Contains(screenPoint)) continue;
                    if (!PassesFilters(g, screenPoint)) continue;
                    hits.Add(new UiRaycastHit(g, canvas, i, screenPoint));
                }
            }
        }
        finally
        {
            roots.Clear();
            graphics.Clear();
        }
        return hits;
    }

    private static bool PassesFilters(UiGraphic graphic, Vector2 screenPoint)
    {
        if (!UiCanvasGroup.Combined(graphic.Transform).BlocksRaycasts) return false;
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            if (!HasFilter(t.SceneObject)) continue;
            foreach (var c in t.SceneObject.Components.ToArray())
            {
                if (c is not IRaycastFilter filter || !c.IsActiveAndEnabled || c.IsMarkedForDestroy) continue;
                bool valid = false;
                try
                {
                    valid = filter.IsValid(screenPoint, null);
                }
                catch (Exception e) when (!ObjectRuntime.RethrowExceptions)
                {
                    ObjectRuntime.LogCallbackException(c, "IsValid", e);
                }
                // The answer counts even from a filter that destroyed itself while asked; later
                // raycasts skip it (the snapshot keeps this loop safe meanwhile).
                if (!valid) return false;
            }
        }
        return true;
    }

    /// <summary>Whether an object carries a raycast filter at all (most carry none, and need no snapshot of their components).</summary>
    private static bool HasFilter(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IRaycastFilter) return true;
        return false;
    }
}
