using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

public class UiGridLayoutTests
{
    /// <summary>A grid at the canvas's lower-left corner, 500 high, with <paramref name="count"/> children.</summary>
    private static (UiFixture F, UiGridLayout Grid, List<UiRect> Cells) Grid(float width, int count, UiFixture? fixture = null, UiRect? parent = null)
    {
        var f = fixture ?? new UiFixture();
        var rect = UiRect.Create("grid", parent ?? f.Canvas.UiRect, new Vector2(width, 500f));
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        var grid = rect.SceneObject.AddComponent<UiGridLayout>();
        grid.CellSize = new Vector2(100f, 80f);
        grid.Spacing = new Vector2(10f, 6f);
        grid.Padding = UiPadding.All(5f);
        var cells = Enumerable.Range(0, count).Select(i => UiRect.Create($"cell{i}", rect, new Vector2(7f, 7f))).ToList();
        return (f, grid, cells);
    }

    // Cells fill rows left to right, then go on a row lower; the grid asks for the height of its rows.
    [Theory]
    [InlineData(430f, 7, 3, 3, 262f)] // a fourth column would need 440
    [InlineData(330f, 7, 3, 3, 262f)] // the third cell's right edge lands exactly on the padding
    [InlineData(329f, 7, 2, 4, 348f)]
    [InlineData(60f, 3, 1, 3, 262f)] // narrower than a cell: still one column
    [InlineData(430f, 0, 3, 0, 10f)] // empty: only the padding
    public void Cells_run_in_rows_from_the_top_left_and_the_preferred_height_counts_the_rows(
        float width, int count, int columns, int rows, float preferredHeight)
    {
        var (f, grid, cells) = Grid(width, count);
        f.Frame();

        Assert.Equal(columns, grid.ColumnCount);
        Assert.Equal(rows, grid.RowCount);
        Assert.Equal(preferredHeight, grid.PreferredHeight, 3);
        for (int i = 0; i < count; i++)
        {
            var r = cells[i].WorldRect;
            Assert.Equal(5f + (i % columns) * 110f, r.x, 3);
            Assert.Equal(500f - 5f - (i / columns) * 86f, r.yMax, 3);
            Assert.Equal(100f, r.width, 3);
            Assert.Equal(80f, r.height, 3);
        }
    }

    [Fact]
    public void A_fixed_column_count_and_the_alignment_place_the_block_of_cells()
    {
        var (f, grid, cells) = Grid(430f, 3);
        grid.Constraint = UiGridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        f.Frame();

        // Two columns (210 wide) centred in 420 inner units; two rows (166 high) centred in 490.
        Assert.Equal(5f + 105f, cells[0].WorldRect.x, 3);
        Assert.Equal(5f + 105f + 110f, cells[1].WorldRect.x, 3);
        Assert.Equal(5f + 105f, cells[2].WorldRect.x, 3);
        Assert.Equal(500f - 5f - 162f, cells[0].WorldRect.yMax, 3);
        Assert.Equal(2, grid.RowCount);
    }

    [Fact]
    public void A_grid_in_a_column_breaks_into_rows_at_the_width_the_column_gives_it()
    {
        // The column sizes the grid's width in the same rebuild that reads the grid's height.
        var f = new UiFixture();
        var column = UiRect.Create("column", f.Canvas.UiRect, new Vector2(330f, 600f));
        column.AnchorMin = column.AnchorMax = column.Pivot = Vector2.Zero;
        var layout = column.SceneObject.AddComponent<UiVerticalLayout>();
        layout.ChildForceExpandHeight = false;
        var (_, grid, _) = Grid(100f, 5, f, column);
        grid.Padding = default;
        var below = UiRect.Create("below", column, new Vector2(10f, 10f));
        below.SceneObject.AddComponent<UiLayoutElement>().PreferredHeight = 20f;
        f.Frame();

        Assert.Equal(330f, grid.UiRect.WorldRect.width, 3);
        Assert.Equal(3, grid.ColumnCount);
        Assert.Equal(80f + 6f + 80f, grid.UiRect.WorldRect.height, 3);
        Assert.Equal(600f - 166f, below.WorldRect.yMax, 3);
    }
}
