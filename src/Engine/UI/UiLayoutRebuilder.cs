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
    // Kept from one rebuild to the next (a canvas whose text changes rebuilds every frame); a rebuild
    // started from inside a layout callback takes lists of its own.
    private static readonly List<UiLayoutGroup> Groups = new();
    private static readonly List<UiBehaviour> Controllers = new();
    private static bool _rebuilding;

    /// <summary>Rebuilds now (the canvas does this by itself before raycasts and drawing when anything changed).</summary>
    public static void Rebuild(UiRect root)
    {
        if (_rebuilding)
        {
            Rebuild(root, new List<UiLayoutGroup>(), new List<UiBehaviour>());
            return;
        }
        _rebuilding = true;
        try
        {
            Rebuild(root, Groups, Controllers);
        }
        finally
        {
            Groups.Clear();
            Controllers.Clear();
            _rebuilding = false;
        }
    }

    private static void Rebuild(UiRect root, List<UiLayoutGroup> groups, List<UiBehaviour> controllers)
    {
        Collect(root.Transform, groups, controllers);
        if (controllers.Count == 0) return;
        for (int axis = 0; axis < 2; axis++)
        {
            // Collected parents first: inputs run in reverse (children first), placement in order.
            for (int i = groups.Count - 1; i >= 0; i--)
                ObjectRuntime.SafeInvoke(groups[i], "CalculateLayoutInputs", axis, static (g, a) => g.CalculateLayoutInputs(a));
            for (int i = 0; i < controllers.Count; i++)
            {
                var c = controllers[i];
                if (c is UiContentSizeFitter fitter) ObjectRuntime.SafeInvoke(fitter, "SetLayout", axis, static (f, a) => f.SetLayout(a));
                else if (c is UiLayoutGroup g) ObjectRuntime.SafeInvoke(g, "SetLayout", axis, static (l, a) => l.SetLayout(a));
            }
        }
    }

    private static void Collect(Transform t, List<UiLayoutGroup> groups, List<UiBehaviour> controllers)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        // An element's fitter sizes it before its own group places the children inside it.
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiContentSizeFitter f && f.IsActiveAndEnabled) controllers.Add(f);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiLayoutGroup g || !g.IsActiveAndEnabled) continue;
            groups.Add(g);
            controllers.Add(g);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), groups, controllers);
    }
}
