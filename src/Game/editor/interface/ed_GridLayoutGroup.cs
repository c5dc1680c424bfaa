using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// A grid whose cells widen so that whole cells fill each row: as many <see cref="elementSize"/>
/// cells as fit, the leftover width shared among them, heights kept in proportion when
/// <see cref="maintainAspectRatio"/> is on (otherwise the nominal height). Recomputed when the grid
/// starts, when its window is resized, and whenever its width changed.
/// </summary>
public class ed_GridLayoutGroup : UiGridLayout, ed_IOnResizeHandler
{
    /// <summary>The nominal cell size; its width plus the horizontal spacing must be at least 1.</summary>
    public Vector2 elementSize = new(100f, 100f);

    public bool maintainAspectRatio = true;

    private float _resizedAtWidth = float.NaN;

    protected internal override void OnFirstStart()
    {
        base.OnFirstStart();
        OnResize();
    }

    public void OnResize()
    {
        float width = UiRect.Rect.width;
        _resizedAtWidth = width;
        float w = width - Spacing.x;
        float s = elementSize.x + Spacing.x;
        if (s < 1f)
        {
            Log.Error($"ed_GridLayoutGroup on \"{SceneObject.Name}\": the element width plus the spacing is {s}, below 1; the cells keep their size.", this);
            return;
        }
        if (w <= s) return;
        int n = (int)w / (int)s;
        if (n <= 0) return;
        float leftover = w % s;
        float cellWidth = elementSize.x + leftover / n;
        float cellHeight = maintainAspectRatio && elementSize.x != 0f ? elementSize.y * cellWidth / elementSize.x : elementSize.y;
        CellSize = new Vector2(cellWidth, cellHeight);
    }

    /// <summary>The grid's width is final here (its parents are placed): a new width refits the cells before they are placed.</summary>
    protected internal override void SetLayout(int axis)
    {
        if (axis == 0 && UiRect.Rect.width != _resizedAtWidth) OnResize();
        base.SetLayout(axis);
    }
}
