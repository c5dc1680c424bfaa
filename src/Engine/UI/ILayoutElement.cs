namespace Orbitkin.Engine.UI;

/// <summary>
/// What a UI element asks of a layout group: minimum, preferred and flexible size per axis, in
/// canvas units. A negative value means "no opinion". When several components of one element
/// answer, the highest <see cref="LayoutPriority"/> with an opinion wins, and among equals the
/// largest value.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }

    /// <summary>Share of the extra width this element takes (0 none).</summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}

/// <summary>The combined layout values of one element, read as a layout group sees them.</summary>
public static class UiLayoutUtility
{
    /// <summary>The minimum size along an axis (0 x, 1 y).</summary>
    public static float GetMinSize(UiRect rect, int axis) => Value(rect, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0f);

    /// <summary>The preferred size along an axis, never below the minimum.</summary>
    public static float GetPreferredSize(UiRect rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), Value(rect, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0f));

    /// <summary>The flexible share along an axis.</summary>
    public static float GetFlexibleSize(UiRect rect, int axis) => Value(rect, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0f);

    /// <summary>True when an enabled <see cref="UiLayoutElement"/> asks layout groups to leave the element alone.</summary>
    public static bool IgnoresLayout(UiRect rect)
    {
        foreach (var c in rect.SceneObject.Components)
            if (c is UiLayoutElement e && e.IsActiveAndEnabled && e.IgnoreLayout) return true;
        return false;
    }

    private static float Value(UiRect rect, Func<ILayoutElement, float> read, float fallback)
    {
        int bestPriority = int.MinValue;
        float best = fallback;
        foreach (var c in rect.SceneObject.Components)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            float v = read(e);
            if (v < 0f || float.IsNaN(v)) continue;
            int p = e.LayoutPriority;
            if (p > bestPriority)
            {
                bestPriority = p;
                best = v;
            }
            else if (p == bestPriority && v > best)
            {
                best = v;
            }
        }
        return best;
    }
}
