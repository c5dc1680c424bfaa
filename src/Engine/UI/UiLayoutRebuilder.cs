using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>
/// Rebuilds the layout groups under a rectangle: first every group's own sizes from the leaves up
/// (a group needs its child groups' sizes), then every group places its children from the root down
/// (a child group needs its own size before it places its children).
/// </summary>
public static class UiLayoutRebuilder
{
    /// <summary>Rebuilds now (the canvas does this by itself before raycasts and drawing when anything changed).</summary>
    public static void Rebuild(UiRect root)
    {
        var groups = new List<UiLayoutGroup>();
        Collect(root.Transform, groups);
        if (groups.Count == 0) return;
        // Collected parents first: inputs run in reverse (children first), placement in order.
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            var g = groups[i];
            ObjectRuntime.SafeInvoke(g, "CalculateLayoutInputs", g.CalculateLayoutInputs);
        }
        foreach (var g in groups) ObjectRuntime.SafeInvoke(g, "SetLayout", g.SetLayout);
    }

    private static void Collect(Transform t, List<UiLayoutGroup> into)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        foreach (var c in t.SceneObject.Components)
            if (c is UiLayoutGroup g && g.IsActiveAndEnabled) into.Add(g);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
