/*
 * Checks how row and column layouts size and place their children, by building a small tree,
 * running a frame and comparing world rectangles. Column builds the shared case: a column whose
 * children have a preferred height and a minimum of half that. Layout is worked out during the
 * frame, so a change to a text, a flag or an active state shows after the next Frame call. World y
 * grows upwards and children stack downwards, so tops are measured from the column's top at 300.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>A 200 × 300 column at the canvas's lower-left corner with padding 10/10/5/5 and spacing 4.</summary>
    private static (UiFixture F, UiVerticalLayout Layout, UiRect[] Items) Column(params float[] preferredHeights)
    {
        var f = new UiFixture();
        var column = UiRect.Create("column", f.Canvas.UiRect, new Vector2(200f, 300f));
        column.AnchorMin = column.AnchorMax = column.Pivot = Vector2.Zero;
        var layout = column.SceneObject.AddComponent<UiVerticalLayout>();
        layout.Padding = new UiPadding(10f, 10f, 5f, 5f);
        layout.Spacing = 4f;
        var items = preferredHeights.Select((h, i) =>
        {
            var item = UiRect.Create($"item{i}", column, new Vector2(50f, 50f));
            var e = item.SceneObject.AddComponent<UiLayoutElement>();
            // The minimum at half the preferred height gives the children room to shrink when the
            // column is too short.
            e.MinHeight = h / 2f;
            e.PreferredHeight = h;
            return item;
        }).ToArray();
        return (f, layout, items);
    }

    // Children that do not fill the column sit at its top, middle or bottom, and left, centre or right.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 295f)]
    [InlineData(TextAnchor.MiddleCenter, 75f, 247f)]
    [InlineData(TextAnchor.LowerRight, 140f, 199f)]
    public void Children_that_do_not_fill_the_column_are_placed_by_the_alignment(TextAnchor alignment, float x, float firstTop)
    {
        var (f, layout, items) = Column(40f, 60f, 86f);
        layout.ChildAlignment = alignment;
        // Expansion must be off, or the children would take up the free space and leave nothing to
        // align. With width control off as well, they keep their own width of 50.
        layout.ChildForceExpandHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        f.Frame();

        // Preferred heights 40 + 60 + 86 plus two gaps of 4 leave 96 of the 290 inner units free.
        Assert.Equal(x, items[0].WorldRect.x, 3);
        // The top inner edge is 300 - 5 = 295. Middle drops by half the free 96, to 247, and lower
        // by all of it, to 199. Across, 180 - 50 leaves 130 free, so x is 10, 75 or 140.
        Assert.Equal(firstTop, items[0].WorldRect.yMax, 3);
        Assert.Equal(firstTop - 44f, items[1].WorldRect.yMax, 3);
        // The third child lies below the first two and two gaps: 40 + 4 + 60 + 4 = 108.
        Assert.Equal(firstTop - 108f, items[2].WorldRect.yMax, 3);
        Assert.Equal(86f, items[2].WorldRect.height, 3);
        Assert.Equal(50f, items[0].WorldRect.width, 3);
    }

    [Fact]
    public void Force_expand_shares_the_spare_height_and_fills_the_width()
    {
        var (f, _, items) = Column(40f, 60f, 86f);
        f.Frame();

        // 96 spare units shared by three flexible children.
        const float share = 32f;
        Assert.Equal(40f + share, items[0].WorldRect.height, 3);
        Assert.Equal(60f + share, items[1].WorldRect.height, 3);
        Assert.Equal(295f, items[0].WorldRect.yMax, 3);
        // The last child ending exactly on the bottom padding shows that no spare height is lost.
        Assert.Equal(5f, items[2].WorldRect.yMin, 3);
        Assert.All(items, i => Assert.Equal(180f, i.WorldRect.width, 3));
        Assert.All(items, i => Assert.Equal(10f, i.WorldRect.x, 3));
    }

    [Fact]
    public void Short_of_room_children_shrink_towards_their_minimum_by_the_same_share()
    {
        var (f, _, items) = Column(200f, 200f);
        f.Frame();

        // 286 inner units for 400 preferred (200 minimum): each child gets min + 86/200 of the way.
        Assert.Equal(100f + 100f * 0.43f, items[0].WorldRect.height, 2);
        Assert.Equal(items[0].WorldRect.height, items[1].WorldRect.height, 3);
    }

    [Fact]
    public void A_row_sizes_labels_by_their_text_and_a_nested_column_reports_its_own_size()
    {
        var f = new UiFixture();
        var row = UiRect.Create("row", f.Canvas.UiRect, new Vector2(600f, 100f));
        row.AnchorMin = row.AnchorMax = row.Pivot = Vector2.Zero;
        var layout = row.SceneObject.AddComponent<UiHorizontalLayout>();
        // Without expansion the row gives its children their preferred widths, so the numbers
        // below follow directly from text and cells.
        layout.ChildForceExpandWidth = false;
        layout.Spacing = 10f;

        var label = UiRect.Create("label", row, Vector2.Zero).SceneObject.AddComponent<UiText>();
        label.Text = "Volume";
        label.FontSize = 20f;

        // The column starts at zero size and has no layout element, so its place in the row comes
        // from what its own layout reports.
        var column = UiRect.Create("column", row, Vector2.Zero);
        var inner = column.SceneObject.AddComponent<UiVerticalLayout>();
        inner.Spacing = 2f;
        inner.ChildForceExpandWidth = false;
        inner.ChildForceExpandHeight = false;
        for (int i = 0; i < 2; i++)
        {
            var cell = UiRect.Create($"cell{i}", column, Vector2.Zero).SceneObject.AddComponent<UiLayoutElement>();
            cell.PreferredWidth = 80f;
            cell.PreferredHeight = 30f;
        }
        f.Frame();

        // Six characters at 0.6 × 20 units each.
        Assert.Equal(72f, label.UiRect.WorldRect.width, 3);
        // The label's 72 plus the gap of 10.
        Assert.Equal(82f, column.WorldRect.x, 3);
        Assert.Equal(80f, column.WorldRect.width, 3);
        // Two cells of 30 and one gap of 2.
        Assert.Equal(62f, inner.PreferredHeight, 3);

        // Twelve characters double the label to 144, and the column must move along to 154 in the
        // same frame.
        label.Text = "Music volume";
        f.Frame();
        Assert.Equal(144f, label.UiRect.WorldRect.width, 3);
        Assert.Equal(154f, column.WorldRect.x, 3);
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_place()
    {
        var (f, layout, items) = Column(40f, 60f, 86f);
        layout.ChildForceExpandHeight = false;
        items[0].SceneObject.SetActive(false);
        items[1].SceneObject.GetAll<UiLayoutElement>()[0].IgnoreLayout = true;
        f.Frame();
        // With the first child inactive and the second ignored, the third moves to the top and no
        // gap is kept for either.
        Assert.Equal(295f, items[2].WorldRect.yMax, 3);

        items[0].SceneObject.SetActive(true);
        f.Frame();
        // The first child takes its 40 and a gap of 4 again, while the second stays ignored.
        Assert.Equal(295f - 44f, items[2].WorldRect.yMax, 3);
    }
}
