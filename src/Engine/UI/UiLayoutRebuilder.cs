using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>
/// Rebuilds the layouts under a rectangle, one axis at a time, widths first: every group's own
/// sizes from the leaves up (a group needs its child groups' sizes), then from the root down every
/// size fitter sizes its element and every group places its children (a child group needs its own
/// size before it places its children). Heights follow widths, so text that wraps and grids that
/// break into rows report the height they need for the width they were given.
/// </summary>
public static class UiLayoutRebuilder
{
    /// <summary>Rebuilds now (the canvas does this by itself before raycasts and drawing when anything changed).</summary>
    public static void Rebuild(UiRect root)
    {
        var groups = new List<UiLayoutGroup>();
        var controllers = new List<UiBehaviour>();
        Collect(root.Transform, groups, controllers);
        if (controllers.Count == 0) return;
        for (int axis = 0; axis < 2; axis++)
        {
            int a = axis;
            // Collected parents first: inputs run in reverse (children first), placement in order.
            for (int i = groups.Count - 1; i >= 0; i--)
            {
                var g = groups[i];
                ObjectRuntime.SafeInvoke(g, "CalculateLayoutInputs", () => g.CalculateLayoutInputs(a));
            }
            foreach (var c in controllers)
            {
                if (c is UiContentSizeFitter fitter) ObjectRuntime.SafeInvoke(fitter, "SetLayout", () => fitter.SetLayout(a));
                else if (c is UiLayoutGroup g) ObjectRuntime.SafeInvoke(g, "SetLayout", () => g.SetLayout(a));
            }
        }
    }

    private static void Collect(Transform t, List<UiLayoutGroup> groups, List<UiBehaviour> controllers)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        // An element's fitter sizes it before its own group places the children inside it.
        foreach (var c in t.SceneObject.Components)
            if (c is UiContentSizeFitter f && f.IsActiveAndEnabled) controllers.Add(f);
        foreach (var c in t.SceneObject.Components)
        {
            if (c is not UiLayoutGroup g || !g.IsActiveAndEnabled) continue;
            groups.Add(g);
            controllers.Add(g);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), groups, controllers);
    }
}
