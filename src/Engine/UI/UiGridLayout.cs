using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>How a <see cref="UiGridLayout"/> chooses its number of columns.</summary>
public enum UiGridConstraint
{
    /// <summary>As many columns as fit in the grid's width (at least one).</summary>
    Flexible,

    /// <summary>Exactly <see cref="UiGridLayout.ConstraintCount"/> columns.</summary>
    FixedColumnCount,
}

/// <summary>
/// Lays its children out in equal cells of <see cref="CellSize"/>, <see cref="Spacing"/> apart
/// inside the padding: rows left to right, filled from the top down. Every child is sized to the
/// cell. The block of cells sits in the free space by the child alignment. The grid's preferred
/// height is that of its rows at its current width, so a scroll list's content with a
/// <see cref="UiContentSizeFitter"/> grows by a row at a time.
/// </summary>
public class UiGridLayout : UiLayoutGroup
{
    [Stored] private Vector2 _cellSize = new(100f, 100f);
    [Stored] private Vector2 _spacing;
    [Stored] private UiGridConstraint _constraint;
    [Stored] private int _constraintCount = 2;

    /// <summary>The size of every cell, canvas units (not below 0).</summary>
    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            var v = new Vector2(MathF.Max(0f, value.x), MathF.Max(0f, value.y));
            if (v == _cellSize) return;
            _cellSize = v;
            UiCanvas.MarkChanged();
        }
    }

    /// <summary>The gap between neighbouring cells: x between columns, y between rows.</summary>
    public Vector2 Spacing
    {
        get => _spacing;
        set
        {
            if (value == _spacing) return;
            _spacing = value;
            UiCanvas.MarkChanged();
        }
    }

    public UiGridConstraint Constraint
    {
        get => _constraint;
        set { _constraint = value; UiCanvas.MarkChanged(); }
    }

    /// <summary>The number of columns with <see cref="UiGridConstraint.FixedColumnCount"/> (at least 1).</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set { _constraintCount = Math.Max(1, value); UiCanvas.MarkChanged(); }
    }

    /// <summary>The number of columns at the grid's current width.</summary>
    public int ColumnCount => ColumnsFor(UiRect.Rect.width);

    /// <summary>The number of rows the active children fill at the current width.</summary>
    public int RowCount
    {
        get
        {
            int count = Children().Count;
            return count == 0 ? 0 : (count + ColumnCount - 1) / ColumnCount;
        }
    }

    protected internal override void CalculateLayoutInputs(int axis)
    {
        int count = Children().Count;
        float pad = PaddingTotal(axis);
        if (axis == 0)
        {
            int minColumns = _constraint == UiGridConstraint.FixedColumnCount ? _constraintCount : 1;
            // With free columns the grid would like to be about square.
            int preferredColumns = _constraint == UiGridConstraint.FixedColumnCount
                ? _constraintCount
                : Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
            SetTotals(0, pad + Span(minColumns, 0), pad + Span(preferredColumns, 0), -1f);
        }
        else
        {
            int columns = ColumnCount;
            int rows = count == 0 ? 0 : (count + columns - 1) / columns;
            float height = pad + Span(rows, 1);
            SetTotals(1, height, height, -1f);
        }
    }

    protected internal override void SetLayout(int axis)
    {
        var children = Children();
        if (children.Count == 0) return;
        int columns = ColumnCount;
        int rows = (children.Count + columns - 1) / columns;
        int used = axis == 0 ? Math.Min(columns, children.Count) : rows;
        float inner = UiRect.Rect.size[axis] - PaddingTotal(axis);
        float start = PaddingStart(axis) + (inner - Span(used, axis)) * AlignmentOnAxis(axis);
        float step = _cellSize[axis] + _spacing[axis];
        for (int i = 0; i < children.Count; i++)
        {
            int cell = axis == 0 ? i % columns : i / columns;
            Place(children[i], axis, start + cell * step, _cellSize[axis]);
        }
    }

    /// <summary>The length of <paramref name="cells"/> cells and the gaps between them along an axis.</summary>
    private float Span(int cells, int axis) => cells <= 0 ? 0f : cells * _cellSize[axis] + (cells - 1) * _spacing[axis];

    private int ColumnsFor(float width)
    {
        if (_constraint == UiGridConstraint.FixedColumnCount) return _constraintCount;
        float step = _cellSize.x + _spacing.x;
        if (step <= 0f) return 1;
        // A cell fits when its right edge is inside; a little slack keeps rounding from dropping a column.
        int n = (int)MathF.Floor((width - Padding.Horizontal + _spacing.x + 1e-3f) / step);
        return Math.Max(1, n);
    }
}
